// The exported C entry points. Handles are checked against the live battles, so a stale or foreign
// handle is ignored instead of crashing the host.
#include <map>
#include <memory>
#include <mutex>

#include "../include/battle.h"
#include "battle.h"
#include "config.h"
#include "texts.h"

using battle::Battle;

namespace {

std::mutex g_registryMutex;
std::map<void*, std::shared_ptr<Battle>> g_battles;
std::shared_ptr<const battle::Config> g_config;

std::shared_ptr<Battle> lookup(BC_Battle handle) {
    std::lock_guard<std::mutex> lock(g_registryMutex);
    auto it = g_battles.find(handle);
    return it == g_battles.end() ? nullptr : it->second;
}

std::string opResult(bool ok, const std::string& message) {
    battle::JsonValue v = battle::JsonValue::object();
    v.set("is_success", battle::JsonValue::boolean(ok));
    v.set("message", battle::JsonValue::string(message));
    return battle::writeJson(v);
}

}  // namespace

extern "C" {

char* BC_LoadConfig(const char* skillConfig, const char* buffConfig) {
    auto config = std::make_shared<battle::Config>();
    std::string error;
    if (!battle::parseConfig(skillConfig, buffConfig, *config, error)) return battle::handOut(opResult(false, error));
    battle::JsonValue v = battle::JsonValue::object();
    v.set("is_success", battle::JsonValue::boolean(true));
    v.set("message", battle::JsonValue::string("loaded " + std::to_string(config->skills.size()) + " skills and " +
                                                std::to_string(config->buffs.size()) + " buffs"));
    v.set("skills", battle::JsonValue::number(static_cast<double>(config->skills.size())));
    v.set("buffs", battle::JsonValue::number(static_cast<double>(config->buffs.size())));
    {
        std::lock_guard<std::mutex> lock(g_registryMutex);
        g_config = std::move(config);
    }
    return battle::handOut(battle::writeJson(v));
}

BC_Battle BC_CreateBattle(void) {
    auto b = std::make_shared<Battle>();
    std::lock_guard<std::mutex> lock(g_registryMutex);
    g_battles[b.get()] = b;
    return b.get();
}

void BC_DestroyBattle(BC_Battle handle) {
    std::shared_ptr<Battle> b;
    {
        std::lock_guard<std::mutex> lock(g_registryMutex);
        auto it = g_battles.find(handle);
        if (it == g_battles.end()) return;
        b = std::move(it->second);
        g_battles.erase(it);
    }
    // Released outside the registry lock: the destructor may wait for the battle's worker.
}

char* BC_StartBattle(BC_Battle handle, const char* jsonSettings) {
    auto b = lookup(handle);
    if (!b) return nullptr;
    std::shared_ptr<const battle::Config> config;
    {
        std::lock_guard<std::mutex> lock(g_registryMutex);
        config = g_config;
    }
    std::lock_guard<std::recursive_mutex> lock(b->mutex);
    return battle::handOut(b->start(jsonSettings, config));
}

uint32_t BC_GetBattleSeed(BC_Battle handle) {
    auto b = lookup(handle);
    if (!b) return 0;
    std::lock_guard<std::recursive_mutex> lock(b->mutex);
    return b->seed();
}

void BC_UpdateBattle(BC_Battle handle, float deltaTime) {
    auto b = lookup(handle);
    if (b) b->update(deltaTime);
}

int32_t BC_StopBattle(BC_Battle handle) {
    auto b = lookup(handle);
    if (!b) return 0;
    std::lock_guard<std::recursive_mutex> lock(b->mutex);
    return b->stop();
}

char* BC_GetBattleResult(BC_Battle handle) {
    auto b = lookup(handle);
    if (!b) return nullptr;
    std::lock_guard<std::recursive_mutex> lock(b->mutex);
    if (!b->started()) return nullptr;
    return battle::handOut(b->resultJson());
}

void BC_SetAutoBattle(BC_Battle handle, int32_t enabled) {
    auto b = lookup(handle);
    if (!b) return;
    std::lock_guard<std::recursive_mutex> lock(b->mutex);
    b->setAuto(enabled != 0);
}

int32_t BC_IsAutoBattleEnabled(BC_Battle handle) {
    auto b = lookup(handle);
    if (!b) return 0;
    std::lock_guard<std::recursive_mutex> lock(b->mutex);
    return b->autoBattle() ? 1 : 0;
}

int32_t BC_CastSkill(BC_Battle handle, int32_t unitId) {
    auto b = lookup(handle);
    if (!b) return 0;
    std::lock_guard<std::recursive_mutex> lock(b->mutex);
    return b->castSkill(unitId) ? 1 : 0;
}

void BC_RegisterEventCallback(BC_Battle handle, BC_EventCallback callback) {
    auto b = lookup(handle);
    if (!b) return;
    std::lock_guard<std::recursive_mutex> lock(b->mutex);
    b->setEventCallback(callback);
}

void BC_SetLoggerCallback(BC_Battle handle, BC_LoggerCallback callback) {
    auto b = lookup(handle);
    if (!b) return;
    std::lock_guard<std::recursive_mutex> lock(b->mutex);
    b->setLoggerCallback(callback);
}

void BC_SetLoggerEnabled(BC_Battle handle, int32_t enabled) {
    auto b = lookup(handle);
    if (!b) return;
    std::lock_guard<std::recursive_mutex> lock(b->mutex);
    b->setLoggerEnabled(enabled != 0);
}

void BC_DumpBattleSettings(BC_Battle handle) {
    auto b = lookup(handle);
    if (!b) return;
    std::lock_guard<std::recursive_mutex> lock(b->mutex);
    b->dumpSettings();
}

void BC_FreeString(char* strPtr) { battle::takeBack(strPtr); }

int32_t BC_Debug_LiveTextCount(void) { return battle::liveTextCount(); }
int32_t BC_Debug_FreeCallCount(void) { return battle::freeCallCount(); }
int32_t BC_Debug_RejectedFreeCount(void) { return battle::rejectedFreeCount(); }

}  // extern "C"
