# Configures (first time) and builds the battle library under a file lock, so that several projects or
# builds running at once never drive the same build tree together.
#   cmake -DSOURCE_DIR=<dir> -DBUILD_DIR=<dir> -P build.cmake
if(NOT SOURCE_DIR OR NOT BUILD_DIR)
  message(FATAL_ERROR "battle library build: SOURCE_DIR and BUILD_DIR must be given")
endif()
file(MAKE_DIRECTORY "${BUILD_DIR}")
file(LOCK "${BUILD_DIR}/build.lock" GUARD PROCESS TIMEOUT 900 RESULT_VARIABLE lock_result)
if(NOT lock_result EQUAL 0)
  message(FATAL_ERROR "battle library build: could not lock ${BUILD_DIR}: ${lock_result}")
endif()
if(NOT EXISTS "${BUILD_DIR}/CMakeCache.txt")
  execute_process(
    COMMAND "${CMAKE_COMMAND}" -S "${SOURCE_DIR}" -B "${BUILD_DIR}" -DCMAKE_BUILD_TYPE=Release
    RESULT_VARIABLE configure_result)
  if(NOT configure_result EQUAL 0)
    file(REMOVE "${BUILD_DIR}/CMakeCache.txt")
    message(FATAL_ERROR "battle library build: cmake configure failed")
  endif()
endif()
execute_process(
  COMMAND "${CMAKE_COMMAND}" --build "${BUILD_DIR}" --config Release --parallel
  RESULT_VARIABLE build_result)
if(NOT build_result EQUAL 0)
  message(FATAL_ERROR "battle library build: compile failed")
endif()
