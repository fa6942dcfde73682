#include "texts.h"

#include <cstdlib>
#include <cstring>
#include <mutex>
#include <unordered_set>

namespace battle {

namespace {
std::mutex g_mutex;
std::unordered_set<char*> g_live;
int32_t g_freeCalls = 0;
int32_t g_rejected = 0;
}  // namespace

char* handOut(const std::string& text) {
    char* p = static_cast<char*>(std::malloc(text.size() + 1));
    if (!p) return nullptr;
    std::memcpy(p, text.c_str(), text.size() + 1);
    std::lock_guard<std::mutex> lock(g_mutex);
    g_live.insert(p);
    return p;
}

bool takeBack(char* text) {
    std::lock_guard<std::mutex> lock(g_mutex);
    ++g_freeCalls;
    if (!text) return true;
    // A foreign or already freed pointer is refused rather than handed to free().
    if (g_live.erase(text) == 0) {
        ++g_rejected;
        return false;
    }
    std::free(text);
    return true;
}

int32_t liveTextCount() {
    std::lock_guard<std::mutex> lock(g_mutex);
    return static_cast<int32_t>(g_live.size());
}

int32_t freeCallCount() {
    std::lock_guard<std::mutex> lock(g_mutex);
    return g_freeCalls;
}

int32_t rejectedFreeCount() {
    std::lock_guard<std::mutex> lock(g_mutex);
    return g_rejected;
}

}  // namespace battle
