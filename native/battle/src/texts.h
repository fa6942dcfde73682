// Texts handed out to the caller: every one is tracked until BC_FreeString takes it back.
#pragma once

#include <cstdint>
#include <string>

namespace battle {

char* handOut(const std::string& text);
// Returns false when the pointer is not a text the library still owns.
bool takeBack(char* text);

int32_t liveTextCount();
int32_t freeCallCount();
int32_t rejectedFreeCount();

}  // namespace battle
