// One battle: two teams on a line, advanced in fixed steps.
#pragma once

#include <condition_variable>
#include <cstdint>
#include <memory>
#include <mutex>
#include <string>
#include <thread>
#include <vector>

#include "../include/battle.h"
#include "config.h"
#include "json.h"

namespace battle {

enum EventType : int32_t {
    BattleStart = 0, BattleEnd = 1, UnitCreate = 2, UnitDeath = 3, SkillStart = 4, SkillEffect = 5,
    SkillFinish = 6, DamageEffect = 7, HealEffect = 8, UnitStartMove = 9, UnitStopMove = 10,
    AutoBattleChanged = 11, BuffChanged = 12, BattleStateChanged = 13, SkillInterrupt = 14,
    PassiveTakeEffect = 15, SkillRecast = 16, Knockback = 17, ShieldChanged = 18, UnitMaxHpChanged = 19,
};

enum class State : int32_t { Created = 0, Running = 1, Finished = 2, Stopped = 3 };
enum class EndReason : int32_t { None = 0, Annihilation = 1, TimeLimit = 2, Stopped = 3 };
enum class InterruptReason : int32_t { Stun = 1, Knockback = 2, Death = 3 };

constexpr int kStepMs = 50;

// Deterministic generator (xorshift32 over a scrambled seed).
class Random {
public:
    void seed(uint32_t s) { state_ = s * 2654435761u ^ 0x9E3779B9u; if (state_ == 0) state_ = 1; }
    uint32_t next() {
        state_ ^= state_ << 13;
        state_ ^= state_ >> 17;
        state_ ^= state_ << 5;
        return state_;
    }
    int range(int lo, int hi) { return lo + static_cast<int>(next() % static_cast<uint32_t>(hi - lo + 1)); }

private:
    uint32_t state_ = 1;
};

struct ActiveBuff {
    const BuffDef* def = nullptr;
    int stacks = 0;
    int remainingMs = 0;
    int tickMs = 0;
    int sourceId = 0;
};

struct Unit {
    int id = 0;
    std::string name;
    int team = 0;
    int hp = 0;
    int baseMaxHp = 0;
    int maxHp = 0;
    int attack = 0;
    int defense = 0;
    int speed = 0;     // scaled units per second
    int critPermille = 0;
    int x = 0;
    int shield = 0;
    std::vector<const SkillDef*> skills;  // active skills; the first is the normal attack
    std::vector<const SkillDef*> passives;
    std::vector<int> cooldowns;           // per active skill, remaining ms
    std::vector<ActiveBuff> buffs;
    bool alive = true;
    bool moving = false;
    bool lowHpFired = false;
    // casting state
    int castSkill = -1;  // index into skills
    int castTargetId = 0;
    int castRemainingMs = 0;
    int recastsLeft = 0;
    int hitIndex = 0;
    bool manualCast = false;
    int pendingSkill = -1;  // index requested through BC_CastSkill
    // statistics for the result
    int64_t damageDealt = 0;
    int64_t damageTaken = 0;
    int64_t healingDone = 0;
    int kills = 0;
};

class Battle {
public:
    Battle();
    ~Battle();
    Battle(const Battle&) = delete;
    Battle& operator=(const Battle&) = delete;

    std::recursive_mutex mutex;  // every entry point holds it; callbacks may re-enter on the same thread

    std::string start(const char* settingsText, std::shared_ptr<const Config> config);
    void update(float deltaTime);  // runs the steps on the worker thread when the battle has one
    int32_t stop();
    std::string resultJson() const;
    bool started() const { return state_ != State::Created; }
    uint32_t seed() const { return seed_; }
    void setAuto(bool enabled);
    bool autoBattle() const { return auto_; }
    bool castSkill(int unitId);
    void setEventCallback(BC_EventCallback cb) { eventCb_ = cb; }
    void setLoggerCallback(BC_LoggerCallback cb) { loggerCb_ = cb; }
    void setLoggerEnabled(bool enabled) { loggerEnabled_ = enabled; }
    void dumpSettings();

private:
    State state_ = State::Created;
    EndReason endReason_ = EndReason::None;
    int winner_ = -1;
    uint32_t seed_ = 0;
    bool auto_ = false;
    int timeMs_ = 0;
    int timeLimitMs_ = 90000;
    int fieldWidth_ = 2000;
    int accumulatorMs_ = 0;
    float fraction_ = 0;
    int64_t steps_ = 0;
    bool stepping_ = false;
    Random rng_;
    std::shared_ptr<const Config> config_;
    std::string settingsText_;
    std::vector<Unit> units_;
    BC_EventCallback eventCb_ = nullptr;
    BC_LoggerCallback loggerCb_ = nullptr;
    bool loggerEnabled_ = true;

    // worker thread, used when the settings ask for it
    std::thread worker_;
    std::mutex workMutex_;
    std::condition_variable workCv_;
    bool workPending_ = false;
    bool workQuit_ = false;
    float workDelta_ = 0;
    void workerLoop();

    void emit(int32_t type, int32_t p1 = 0, int32_t p2 = 0, int32_t p3 = 0, int32_t p4 = 0, int32_t p5 = 0,
              int32_t p6 = 0, int32_t p7 = 0, int32_t p8 = 0);
    void log(const std::string& line);
    void setState(State s);
    void advance(float deltaTime);
    void step();
    void tickBuffs(Unit& u);
    void actUnit(Unit& u);
    bool autoAllowed(const Unit& u) const { return auto_ || u.team != 0; }
    Unit* findUnit(int id);
    Unit* pickTarget(const Unit& caster, TargetRule rule);
    void startMove(Unit& u, const Unit& target);
    void stopMove(Unit& u);
    void beginCast(Unit& u, int skillIndex, Unit& target, bool manual);
    void landCast(Unit& u);
    void interruptCast(Unit& u, InterruptReason reason);
    void applyEffects(Unit& caster, const SkillDef& skill, Unit& target);
    void dealDamage(Unit* source, Unit& target, int skillId, int amount, bool crit, int buffId);
    void heal(Unit* source, Unit& target, int skillId, int amount, int buffId);
    void addShield(Unit& source, Unit& target, int amount);
    void addBuff(Unit& source, Unit& target, const BuffDef& def);
    void knockBack(Unit& source, Unit& target, int distance);
    void refreshStats(Unit& u);
    void firePassive(Unit& u, const SkillDef& passive, int trigger);
    void checkLowHp(Unit& u);
    void kill(Unit& u, Unit* killer, int skillId);
    void checkEnd();
    void finish(int winner, EndReason reason);
    int effectiveAttack(const Unit& u) const;
    int effectiveDefense(const Unit& u) const;
    int effectiveSpeed(const Unit& u) const;
    bool stunned(const Unit& u) const;
};

}  // namespace battle
