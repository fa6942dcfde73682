/* C interface of the battle library. Texts are NUL-terminated UTF-8. Every non-null text a function
 * returns belongs to the library until the caller hands it back with BC_FreeString. Booleans are 32-bit
 * integers: 0 is false, anything else true. */
#ifndef BATTLE_H
#define BATTLE_H

#include <stdint.h>

#if defined(_WIN32)
#  define BC_API __declspec(dllexport)
#else
#  define BC_API __attribute__((visibility("default")))
#endif

#ifdef __cplusplus
extern "C" {
#endif

typedef void* BC_Battle;

/* (battle, event type, eight parameters); see docs/battle.md for the parameters of each event. */
typedef void (*BC_EventCallback)(BC_Battle battle, int32_t eventType, int32_t p1, int32_t p2, int32_t p3,
                                 int32_t p4, int32_t p5, int32_t p6, int32_t p7, int32_t p8);
/* (battle, bytes of one UTF-8 log line without terminator, byte count); the bytes live for the call only. */
typedef void (*BC_LoggerCallback)(BC_Battle battle, const char* data, int32_t size);

BC_API char* BC_LoadConfig(const char* skillConfig, const char* buffConfig);
BC_API BC_Battle BC_CreateBattle(void);
BC_API void BC_DestroyBattle(BC_Battle battle);
BC_API char* BC_StartBattle(BC_Battle battle, const char* jsonSettings);
BC_API uint32_t BC_GetBattleSeed(BC_Battle battle);
BC_API void BC_UpdateBattle(BC_Battle battle, float deltaTime);
/* 0: nothing was running; 1: a running battle was stopped; 2: the battle had already ended, its result stands. */
BC_API int32_t BC_StopBattle(BC_Battle battle);
BC_API char* BC_GetBattleResult(BC_Battle battle);
BC_API void BC_SetAutoBattle(BC_Battle battle, int32_t enabled);
BC_API int32_t BC_IsAutoBattleEnabled(BC_Battle battle);
BC_API int32_t BC_CastSkill(BC_Battle battle, int32_t unitId);
BC_API void BC_RegisterEventCallback(BC_Battle battle, BC_EventCallback callback);
BC_API void BC_SetLoggerCallback(BC_Battle battle, BC_LoggerCallback callback);
BC_API void BC_SetLoggerEnabled(BC_Battle battle, int32_t enabled);
BC_API void BC_DumpBattleSettings(BC_Battle battle);
BC_API void BC_FreeString(char* strPtr);

/* Diagnostics for tests and tools: texts returned and not yet freed, calls of BC_FreeString (null included),
 * and calls that were given a pointer the library does not own (or owned and already took back). */
BC_API int32_t BC_Debug_LiveTextCount(void);
BC_API int32_t BC_Debug_FreeCallCount(void);
BC_API int32_t BC_Debug_RejectedFreeCount(void);

#ifdef __cplusplus
}
#endif

#endif
