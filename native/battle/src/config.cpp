#include "config.h"

#include <cmath>

namespace battle {

int readInt(const JsonValue& obj, const char* key, int def) {
    const JsonValue* v = obj.find(key);
    if (!v || !v->isNumber()) return def;
    double d = v->asNumber();
    if (d > 2147483647.0) return 2147483647;
    if (d < -2147483648.0) return -2147483647 - 1;
    return static_cast<int>(std::lround(d));
}

int readScaled(const JsonValue& obj, const char* key, double scale, int def) {
    const JsonValue* v = obj.find(key);
    if (!v || !v->isNumber()) return def;
    double d = v->asNumber() * scale;
    if (d > 2147483647.0) return 2147483647;
    if (d < -2147483648.0) return -2147483647 - 1;
    return static_cast<int>(std::lround(d));
}

std::string readString(const JsonValue& obj, const char* key, const std::string& def) {
    const JsonValue* v = obj.find(key);
    return v && v->isString() ? v->asString() : def;
}

bool readBool(const JsonValue& obj, const char* key, bool def) {
    const JsonValue* v = obj.find(key);
    return v && v->isBool() ? v->asBool() : def;
}

namespace {

// Accepts either a bare array or an object holding the array under `key`.
bool entryList(const char* text, const char* key, JsonValue& doc, const std::vector<JsonValue>*& list,
               std::string& error) {
    static const std::vector<JsonValue> empty;
    list = &empty;
    if (!text || !*text) return true;
    JsonError err;
    if (!parseJson(text, doc, err)) {
        error = std::string(key) + " configuration is not valid JSON: " + err.message + " at offset " +
                std::to_string(err.offset);
        return false;
    }
    if (doc.isArray()) {
        list = &doc.items();
        return true;
    }
    const JsonValue* inner = doc.find(key);
    if (inner && inner->isArray()) {
        list = &inner->items();
        return true;
    }
    error = std::string(key) + " configuration must be an array or an object with \"" + key + "\"";
    return false;
}

bool parseEffect(const JsonValue& e, Effect& out, std::string& error) {
    std::string type = readString(e, "type", "");
    if (type == "damage") out.kind = EffectKind::Damage;
    else if (type == "heal") out.kind = EffectKind::Heal;
    else if (type == "shield") out.kind = EffectKind::Shield;
    else if (type == "buff") out.kind = EffectKind::Buff;
    else if (type == "knockback") out.kind = EffectKind::Knockback;
    else {
        error = "unknown effect type \"" + type + "\"";
        return false;
    }
    out.value = readInt(e, "value", 0);
    out.buffId = readInt(e, "buff", 0);
    out.distance = readScaled(e, "distance", kDistanceScale, 0);
    return true;
}

bool parseSkill(const JsonValue& s, SkillDef& out, std::string& error) {
    if (!s.isObject()) { error = "a skill entry is not an object"; return false; }
    out.id = readInt(s, "id", 0);
    if (out.id <= 0) { error = "a skill has no positive \"id\""; return false; }
    out.name = readString(s, "name", "skill " + std::to_string(out.id));
    out.cooldownMs = readScaled(s, "cooldown", 1000, 1000);
    out.castMs = readScaled(s, "cast_time", 1000, 0);
    out.range = readScaled(s, "range", kDistanceScale, 150);
    out.recasts = readInt(s, "recast", 0);
    out.recastIntervalMs = readScaled(s, "recast_interval", 1000, 200);
    if (out.cooldownMs < 0 || out.castMs < 0 || out.range < 0 || out.recasts < 0 || out.recastIntervalMs < 0) {
        error = "skill " + std::to_string(out.id) + " has a negative time, range or recast count";
        return false;
    }
    std::string target = readString(s, "target", "enemy");
    if (target == "enemy") out.target = TargetRule::Enemy;
    else if (target == "ally") out.target = TargetRule::Ally;
    else if (target == "self") out.target = TargetRule::Self;
    else { error = "skill " + std::to_string(out.id) + " has unknown target \"" + target + "\""; return false; }
    std::string passive = readString(s, "passive", "");
    if (passive.empty()) out.passive = PassiveTrigger::None;
    else if (passive == "battle_start") out.passive = PassiveTrigger::BattleStart;
    else if (passive == "low_hp") out.passive = PassiveTrigger::LowHp;
    else { error = "skill " + std::to_string(out.id) + " has unknown passive trigger \"" + passive + "\""; return false; }
    const JsonValue* effects = s.find("effects");
    if (effects && effects->isArray()) {
        for (const auto& e : effects->items()) {
            Effect fx;
            if (!parseEffect(e, fx, error)) {
                error = "skill " + std::to_string(out.id) + ": " + error;
                return false;
            }
            out.effects.push_back(fx);
        }
    }
    return true;
}

bool parseBuff(const JsonValue& b, BuffDef& out, std::string& error) {
    if (!b.isObject()) { error = "a buff entry is not an object"; return false; }
    out.id = readInt(b, "id", 0);
    if (out.id <= 0) { error = "a buff has no positive \"id\""; return false; }
    out.name = readString(b, "name", "buff " + std::to_string(out.id));
    out.durationMs = readScaled(b, "duration", 1000, 1000);
    out.maxStacks = readInt(b, "max_stacks", 1);
    out.stun = readBool(b, "stun", false);
    out.attackPct = readInt(b, "attack_pct", 0);
    out.defensePct = readInt(b, "defense_pct", 0);
    out.speedPct = readInt(b, "speed_pct", 0);
    out.maxHp = readInt(b, "max_hp", 0);
    out.tickMs = readScaled(b, "tick", 1000, 1000);
    out.dot = readInt(b, "dot", 0);
    out.hot = readInt(b, "hot", 0);
    if (out.durationMs <= 0 || out.maxStacks < 1 || out.tickMs <= 0) {
        error = "buff " + std::to_string(out.id) + " needs a positive duration, tick and stack limit";
        return false;
    }
    return true;
}

}  // namespace

bool parseConfig(const char* skillText, const char* buffText, Config& out, std::string& error) {
    JsonValue skillDoc, buffDoc;
    const std::vector<JsonValue>* skills;
    const std::vector<JsonValue>* buffs;
    if (!entryList(skillText, "skills", skillDoc, skills, error)) return false;
    if (!entryList(buffText, "buffs", buffDoc, buffs, error)) return false;
    for (const auto& b : *buffs) {
        BuffDef def;
        if (!parseBuff(b, def, error)) return false;
        if (out.buffs.count(def.id)) { error = "buff " + std::to_string(def.id) + " is defined twice"; return false; }
        out.buffs[def.id] = def;
    }
    for (const auto& s : *skills) {
        SkillDef def;
        if (!parseSkill(s, def, error)) return false;
        if (out.skills.count(def.id)) { error = "skill " + std::to_string(def.id) + " is defined twice"; return false; }
        for (const auto& fx : def.effects) {
            if (fx.kind == EffectKind::Buff && !out.buffs.count(fx.buffId)) {
                error = "skill " + std::to_string(def.id) + " refers to unknown buff " + std::to_string(fx.buffId);
                return false;
            }
        }
        out.skills[def.id] = def;
    }
    return true;
}

}  // namespace battle
