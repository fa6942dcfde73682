// Skill and buff definitions, read from the JSON texts given to BC_LoadConfig.
#pragma once

#include <map>
#include <memory>
#include <string>
#include <vector>

#include "json.h"

namespace battle {

// Distances are kept in hundredths of a field unit and times in milliseconds, so that the whole
// simulation runs on integers and replays exactly.
constexpr int kDistanceScale = 100;

enum class TargetRule { Enemy, Ally, Self };
enum class EffectKind { Damage, Heal, Shield, Buff, Knockback };
enum class PassiveTrigger { None, BattleStart, LowHp };

struct Effect {
    EffectKind kind = EffectKind::Damage;
    int value = 0;     // percent of the caster's attack (damage, heal, shield)
    int buffId = 0;    // buff effects
    int distance = 0;  // knock-back, scaled
};

struct SkillDef {
    int id = 0;
    std::string name;
    int cooldownMs = 0;
    int castMs = 0;
    int range = 150;
    TargetRule target = TargetRule::Enemy;
    std::vector<Effect> effects;
    int recasts = 0;
    int recastIntervalMs = 0;
    PassiveTrigger passive = PassiveTrigger::None;
};

struct BuffDef {
    int id = 0;
    std::string name;
    int durationMs = 0;
    int maxStacks = 1;
    bool stun = false;
    int attackPct = 0;
    int defensePct = 0;
    int speedPct = 0;
    int maxHp = 0;
    int tickMs = 1000;
    int dot = 0;  // damage per tick and stack
    int hot = 0;  // healing per tick and stack
};

struct Config {
    std::map<int, SkillDef> skills;
    std::map<int, BuffDef> buffs;
};

// Reads both texts; on failure returns false and leaves a message naming the offending entry.
bool parseConfig(const char* skillText, const char* buffText, Config& out, std::string& error);

// Helpers shared with the settings reader.
int readInt(const JsonValue& obj, const char* key, int def);
int readScaled(const JsonValue& obj, const char* key, double scale, int def);
std::string readString(const JsonValue& obj, const char* key, const std::string& def);
bool readBool(const JsonValue& obj, const char* key, bool def);

}  // namespace battle
