#include "battle.h"

#include <algorithm>
#include <cmath>
#include <cstdio>
#include <random>

namespace battle {

namespace {

int clampInt(int64_t v) {
    return static_cast<int>(std::max<int64_t>(-2147483647 - 1, std::min<int64_t>(v, 2147483647)));
}

int64_t percentOf(int value, int pct) { return static_cast<int64_t>(value) * pct / 100; }

std::string opResult(bool ok, const std::string& message) {
    JsonValue v = JsonValue::object();
    v.set("is_success", JsonValue::boolean(ok));
    v.set("message", JsonValue::string(message));
    return writeJson(v);
}

const char* reasonName(EndReason r) {
    switch (r) {
        case EndReason::Annihilation: return "annihilation";
        case EndReason::TimeLimit: return "time_limit";
        case EndReason::Stopped: return "stopped";
        default: return "none";
    }
}

const char* stateName(State s) {
    switch (s) {
        case State::Created: return "created";
        case State::Running: return "running";
        case State::Finished: return "finished";
        default: return "stopped";
    }
}

}  // namespace

Battle::Battle() = default;

Battle::~Battle() {
    {
        std::lock_guard<std::mutex> lock(workMutex_);
        workQuit_ = true;
    }
    workCv_.notify_all();
    if (worker_.joinable()) {
        // A callback on the worker may destroy its own battle: that thread cannot wait for itself.
        if (worker_.get_id() == std::this_thread::get_id()) worker_.detach();
        else worker_.join();
    }
}

// ---- start -------------------------------------------------------------------------------------

std::string Battle::start(const char* settingsText, std::shared_ptr<const Config> config) {
    if (state_ != State::Created) return opResult(false, "battle already started");
    if (!settingsText) return opResult(false, "battle settings are missing");
    JsonValue doc;
    JsonError err;
    if (!parseJson(settingsText, doc, err))
        return opResult(false, "battle settings are not valid JSON: " + err.message + " at offset " +
                                   std::to_string(err.offset));
    if (!doc.isObject()) return opResult(false, "battle settings must be a JSON object");

    const JsonValue* teams = doc.find("teams");
    if (!teams || !teams->isArray() || teams->items().size() != 2)
        return opResult(false, "battle settings need \"teams\" with exactly two teams");

    std::vector<Unit> units;
    for (int team = 0; team < 2; ++team) {
        const JsonValue& t = teams->items()[static_cast<size_t>(team)];
        const JsonValue* list = t.isArray() ? &t : t.find("units");
        if (!list || !list->isArray() || list->items().empty())
            return opResult(false, "team " + std::to_string(team) + " has no units");
        int index = 0;
        for (const auto& u : list->items()) {
            if (!u.isObject()) return opResult(false, "a unit of team " + std::to_string(team) + " is not an object");
            Unit unit;
            unit.id = readInt(u, "id", 0);
            if (unit.id <= 0) return opResult(false, "a unit of team " + std::to_string(team) + " has no positive \"id\"");
            for (const auto& other : units)
                if (other.id == unit.id) return opResult(false, "unit id " + std::to_string(unit.id) + " is used twice");
            unit.team = team;
            unit.name = readString(u, "name", "unit " + std::to_string(unit.id));
            unit.baseMaxHp = readInt(u, "hp", 0);
            if (unit.baseMaxHp <= 0) return opResult(false, "unit " + std::to_string(unit.id) + " needs a positive \"hp\"");
            unit.maxHp = unit.hp = unit.baseMaxHp;
            unit.attack = std::max(0, readInt(u, "attack", 100));
            unit.defense = std::max(0, readInt(u, "defense", 0));
            unit.speed = std::max(0, readScaled(u, "speed", kDistanceScale, 2 * kDistanceScale));
            unit.critPermille = std::min(1000, std::max(0, readScaled(u, "crit", 1000, 0)));
            int defaultX = team == 0 ? (4 - index) * kDistanceScale : (16 + index) * kDistanceScale;
            unit.x = readScaled(u, "x", kDistanceScale, defaultX);
            const JsonValue* skills = u.find("skills");
            if (skills && skills->isArray()) {
                for (const auto& s : skills->items()) {
                    int id = s.isNumber() ? static_cast<int>(s.asNumber()) : 0;
                    if (!config) return opResult(false, "no skill configuration is loaded");
                    auto it = config->skills.find(id);
                    if (it == config->skills.end())
                        return opResult(false, "unit " + std::to_string(unit.id) + " has unknown skill " + std::to_string(id));
                    if (it->second.passive == PassiveTrigger::None) unit.skills.push_back(&it->second);
                    else unit.passives.push_back(&it->second);
                }
            }
            unit.cooldowns.assign(unit.skills.size(), 0);
            units.push_back(std::move(unit));
            ++index;
        }
    }

    const JsonValue* seed = doc.find("seed");
    if (seed && seed->isNumber()) {
        double wrapped = std::fmod(std::floor(seed->asNumber()), 4294967296.0);
        if (wrapped < 0) wrapped += 4294967296.0;
        seed_ = static_cast<uint32_t>(wrapped);
    } else {
        std::random_device rd;
        seed_ = rd();
    }
    timeLimitMs_ = std::min(24 * 3600 * 1000, std::max(kStepMs, readScaled(doc, "time_limit", 1000, 90000)));
    fieldWidth_ = std::max(kDistanceScale, readScaled(doc, "field_width", kDistanceScale, 20 * kDistanceScale));
    for (auto& u : units) u.x = std::min(fieldWidth_, std::max(0, u.x));
    config_ = std::move(config);
    units_ = std::move(units);
    settingsText_ = settingsText;
    rng_.seed(seed_);
    bool wantAuto = readBool(doc, "auto", auto_);
    if (readBool(doc, "worker_thread", false)) worker_ = std::thread(&Battle::workerLoop, this);

    int count[2] = {0, 0};
    for (const auto& u : units_) ++count[u.team];
    emit(BattleStart, count[0], count[1], static_cast<int32_t>(seed_), timeLimitMs_, auto_ ? 1 : 0, fieldWidth_);
    for (const auto& u : units_)
        emit(UnitCreate, u.id, u.team, u.hp, u.maxHp, u.x, u.attack, u.defense, static_cast<int32_t>(u.skills.size()));
    setState(State::Running);
    setAuto(wantAuto);
    log("battle started: seed " + std::to_string(seed_) + ", " + std::to_string(count[0]) + " vs " +
        std::to_string(count[1]) + " units, auto " + (auto_ ? "on" : "off"));

    for (auto& u : units_) {
        for (const SkillDef* p : u.passives)
            if (p->passive == PassiveTrigger::BattleStart && u.alive && state_ == State::Running) firePassive(u, *p, 1);
    }

    JsonValue reply = JsonValue::object();
    reply.set("is_success", JsonValue::boolean(true));
    reply.set("message", JsonValue::string("battle started"));
    reply.set("seed", JsonValue::number(seed_));
    JsonValue list = JsonValue::array();
    for (const auto& u : units_) {
        JsonValue o = JsonValue::object();
        o.set("id", JsonValue::number(u.id));
        o.set("name", JsonValue::string(u.name));
        o.set("team", JsonValue::number(u.team));
        list.push(std::move(o));
    }
    reply.set("units", std::move(list));
    return writeJson(reply);
}

// ---- stepping ----------------------------------------------------------------------------------

void Battle::workerLoop() {
    std::unique_lock<std::mutex> lock(workMutex_);
    while (true) {
        workCv_.wait(lock, [this] { return workPending_ || workQuit_; });
        if (workQuit_) return;
        float dt = workDelta_;
        lock.unlock();
        {
            std::lock_guard<std::recursive_mutex> battleLock(mutex);
            advance(dt);
        }
        lock.lock();
        workPending_ = false;
        workCv_.notify_all();
    }
}

void Battle::update(float deltaTime) {
    bool useWorker;
    {
        std::lock_guard<std::recursive_mutex> lock(mutex);
        useWorker = worker_.joinable() && worker_.get_id() != std::this_thread::get_id();
        if (!useWorker) {
            advance(deltaTime);
            return;
        }
    }
    // The caller waits without holding the battle, so callbacks on the worker may call back in.
    std::unique_lock<std::mutex> lock(workMutex_);
    workCv_.wait(lock, [this] { return !workPending_ || workQuit_; });
    if (workQuit_) return;
    workDelta_ = deltaTime;
    workPending_ = true;
    workCv_.notify_all();
    workCv_.wait(lock, [this] { return !workPending_ || workQuit_; });
}

void Battle::advance(float deltaTime) {
    // An update asked for from inside one of its own callbacks is ignored rather than nested.
    if (stepping_ || state_ != State::Running || !(deltaTime > 0) || !std::isfinite(deltaTime)) return;
    // Long pauses are not caught up beyond a minute of battle time.
    double ms = std::min(60000.0, static_cast<double>(deltaTime) * 1000.0) + fraction_;
    int whole = static_cast<int>(std::floor(ms));
    fraction_ = static_cast<float>(ms - whole);
    accumulatorMs_ = std::min(accumulatorMs_ + whole, 60000);
    stepping_ = true;
    while (accumulatorMs_ >= kStepMs && state_ == State::Running) {
        accumulatorMs_ -= kStepMs;
        step();
    }
    stepping_ = false;
}

void Battle::step() {
    timeMs_ += kStepMs;
    ++steps_;
    for (auto& u : units_) {
        if (!u.alive) continue;
        for (auto& cd : u.cooldowns) cd = std::max(0, cd - kStepMs);
        tickBuffs(u);
        if (state_ != State::Running) return;
    }
    for (auto& u : units_) {
        actUnit(u);
        if (state_ != State::Running) return;
    }
    if (timeMs_ >= timeLimitMs_) finish(1, EndReason::TimeLimit);
}

void Battle::tickBuffs(Unit& u) {
    bool removed = false;
    for (size_t i = 0; i < u.buffs.size() && u.alive; ++i) {
        const BuffDef& def = *u.buffs[i].def;
        int source = u.buffs[i].sourceId;
        u.buffs[i].tickMs -= kStepMs;
        if (u.buffs[i].tickMs <= 0) {
            u.buffs[i].tickMs += def.tickMs;
            int stacks = u.buffs[i].stacks;
            if (def.dot > 0) dealDamage(findUnit(source), u, 0, clampInt(static_cast<int64_t>(def.dot) * stacks), false, def.id);
            if (state_ != State::Running || !u.alive) return;
            if (def.hot > 0) heal(findUnit(source), u, 0, clampInt(static_cast<int64_t>(def.hot) * stacks), def.id);
        }
        if (i < u.buffs.size()) {
            u.buffs[i].remainingMs -= kStepMs;
            if (u.buffs[i].remainingMs <= 0) removed = true;
        }
    }
    if (!removed || !u.alive) return;
    for (size_t i = 0; i < u.buffs.size();) {
        if (u.buffs[i].remainingMs > 0) { ++i; continue; }
        ActiveBuff gone = u.buffs[i];
        u.buffs.erase(u.buffs.begin() + static_cast<std::ptrdiff_t>(i));
        emit(BuffChanged, u.id, gone.def->id, 0, 0, 0, gone.sourceId);
        refreshStats(u);
    }
}

void Battle::actUnit(Unit& u) {
    if (!u.alive) return;
    if (stunned(u)) {
        stopMove(u);
        return;
    }
    if (u.castSkill >= 0) {
        u.castRemainingMs -= kStepMs;
        if (u.castRemainingMs <= 0) landCast(u);
        return;
    }
    int choice = -1;
    bool manual = false;
    if (u.pendingSkill >= 0 && u.cooldowns[static_cast<size_t>(u.pendingSkill)] == 0) {
        choice = u.pendingSkill;
        manual = true;
    } else if (autoAllowed(u)) {
        for (size_t i = 1; i < u.skills.size(); ++i)
            if (u.cooldowns[i] == 0) { choice = static_cast<int>(i); break; }
    }
    if (choice < 0 && !u.skills.empty() && u.cooldowns[0] == 0) choice = 0;

    const SkillDef* skill = choice >= 0 ? u.skills[static_cast<size_t>(choice)] : nullptr;
    Unit* target = pickTarget(u, skill ? skill->target : TargetRule::Enemy);
    if (!target) return;
    if (!skill || skill->target == TargetRule::Enemy) {
        int range = skill ? skill->range : (u.skills.empty() ? 150 : u.skills[0]->range);
        int dx = target->x - u.x;
        int gap = std::abs(dx) - range;
        if (gap > 0) {
            int stride = clampInt(static_cast<int64_t>(effectiveSpeed(u)) * kStepMs / 1000);
            if (stride <= 0) return;
            startMove(u, *target);
            u.x += (dx > 0 ? 1 : -1) * std::min(stride, gap);
            if (std::abs(target->x - u.x) <= range) stopMove(u);
            return;
        }
    }
    stopMove(u);
    if (skill) beginCast(u, choice, *target, manual);
}

// ---- skills ------------------------------------------------------------------------------------

void Battle::beginCast(Unit& u, int index, Unit& target, bool manual) {
    const SkillDef& skill = *u.skills[static_cast<size_t>(index)];
    u.castSkill = index;
    u.castTargetId = target.id;
    u.castRemainingMs = skill.castMs;
    u.recastsLeft = skill.recasts;
    u.hitIndex = 0;
    u.manualCast = manual;
    if (u.pendingSkill == index) u.pendingSkill = -1;
    u.cooldowns[static_cast<size_t>(index)] = skill.cooldownMs;
    emit(SkillStart, u.id, skill.id, target.id, skill.castMs, manual ? 1 : 0, skill.recasts);
    if (skill.castMs == 0) landCast(u);
}

void Battle::landCast(Unit& u) {
    const SkillDef& skill = *u.skills[static_cast<size_t>(u.castSkill)];
    Unit* target = findUnit(u.castTargetId);
    if (!target || !target->alive) {
        target = pickTarget(u, skill.target);
        if (target) u.castTargetId = target->id;
    }
    if (target) {
        ++u.hitIndex;
        emit(SkillEffect, u.id, skill.id, target->id, u.hitIndex);
        applyEffects(u, skill, *target);
        if (state_ != State::Running || !u.alive || u.castSkill < 0) return;
        if (u.recastsLeft > 0) {
            --u.recastsLeft;
            u.castRemainingMs = skill.recastIntervalMs;
            emit(SkillRecast, u.id, skill.id, u.hitIndex + 1, u.recastsLeft, target->id);
            return;
        }
    }
    emit(SkillFinish, u.id, skill.id, u.cooldowns[static_cast<size_t>(u.castSkill)], u.hitIndex);
    u.castSkill = -1;
}

void Battle::interruptCast(Unit& u, InterruptReason reason) {
    if (u.castSkill < 0) return;
    const SkillDef& skill = *u.skills[static_cast<size_t>(u.castSkill)];
    u.castSkill = -1;
    emit(SkillInterrupt, u.id, skill.id, static_cast<int32_t>(reason), u.hitIndex);
}

void Battle::applyEffects(Unit& caster, const SkillDef& skill, Unit& target) {
    for (const Effect& fx : skill.effects) {
        if (!target.alive || state_ != State::Running) return;
        switch (fx.kind) {
            case EffectKind::Damage: {
                int64_t amount = percentOf(effectiveAttack(caster), fx.value);
                amount = amount * rng_.range(90, 110) / 100;
                bool crit = rng_.range(0, 999) < caster.critPermille;
                if (crit) amount = amount * 3 / 2;
                amount = amount * 100 / (100 + effectiveDefense(target));
                dealDamage(&caster, target, skill.id, static_cast<int>(std::max<int64_t>(1, std::min<int64_t>(amount, 1000000000))), crit, 0);
                break;
            }
            case EffectKind::Heal:
                heal(&caster, target, skill.id, clampInt(percentOf(effectiveAttack(caster), fx.value)), 0);
                break;
            case EffectKind::Shield:
                addShield(caster, target, clampInt(percentOf(effectiveAttack(caster), fx.value)));
                break;
            case EffectKind::Buff: {
                auto it = config_->buffs.find(fx.buffId);
                if (it != config_->buffs.end()) addBuff(caster, target, it->second);
                break;
            }
            case EffectKind::Knockback:
                knockBack(caster, target, fx.distance);
                break;
        }
    }
}

void Battle::firePassive(Unit& u, const SkillDef& passive, int trigger) {
    Unit* target = pickTarget(u, passive.target);
    if (!target) return;
    emit(PassiveTakeEffect, u.id, passive.id, trigger, target->id);
    applyEffects(u, passive, *target);
}

// ---- effects -----------------------------------------------------------------------------------

void Battle::dealDamage(Unit* source, Unit& target, int skillId, int amount, bool crit, int buffId) {
    if (!target.alive || amount <= 0) return;
    int sourceId = source ? source->id : 0;
    int absorbed = std::min(target.shield, amount);
    if (absorbed > 0) {
        target.shield -= absorbed;
        emit(ShieldChanged, target.id, target.shield, -absorbed, sourceId);
    }
    int loss = std::min(target.hp, amount - absorbed);
    target.hp -= loss;
    target.damageTaken += loss;
    if (source) source->damageDealt += loss;
    emit(DamageEffect, target.id, sourceId, skillId, loss, absorbed, target.hp, crit ? 1 : 0, buffId);
    if (target.hp <= 0) kill(target, source, skillId);
    else checkLowHp(target);
}

void Battle::heal(Unit* source, Unit& target, int skillId, int amount, int buffId) {
    if (!target.alive) return;
    amount = std::max(0, std::min(amount, target.maxHp - target.hp));  // hp never exceeds max hp
    target.hp += amount;
    if (source) source->healingDone += amount;
    emit(HealEffect, target.id, source ? source->id : 0, skillId, amount, target.hp, buffId);
}

void Battle::addShield(Unit& source, Unit& target, int amount) {
    if (amount <= 0) return;
    target.shield = clampInt(static_cast<int64_t>(target.shield) + amount);
    emit(ShieldChanged, target.id, target.shield, amount, source.id);
}

void Battle::addBuff(Unit& source, Unit& target, const BuffDef& def) {
    int change = 1;
    ActiveBuff* active = nullptr;
    for (auto& b : target.buffs)
        if (b.def == &def) active = &b;
    if (active) {
        active->stacks = std::min(active->stacks + 1, def.maxStacks);
        active->remainingMs = def.durationMs;
        active->sourceId = source.id;
        change = 2;
    } else {
        target.buffs.push_back(ActiveBuff{&def, 1, def.durationMs, def.tickMs, source.id});
        active = &target.buffs.back();
    }
    emit(BuffChanged, target.id, def.id, active->stacks, active->remainingMs, change, source.id);
    refreshStats(target);
    if (def.stun) {
        interruptCast(target, InterruptReason::Stun);
        stopMove(target);
    }
}

void Battle::knockBack(Unit& source, Unit& target, int distance) {
    if (distance <= 0) return;
    int dir = target.x > source.x ? 1 : target.x < source.x ? -1 : (target.team == 0 ? -1 : 1);
    int from = target.x;
    target.x = clampInt(std::min<int64_t>(fieldWidth_, std::max<int64_t>(0, static_cast<int64_t>(target.x) + int64_t{dir} * distance)));
    emit(Knockback, target.id, source.id, from, target.x);
    interruptCast(target, InterruptReason::Knockback);
}

void Battle::refreshStats(Unit& u) {
    int64_t bonus = 0;
    for (const auto& b : u.buffs) bonus += static_cast<int64_t>(b.def->maxHp) * b.stacks;
    int newMax = static_cast<int>(std::max<int64_t>(1, std::min<int64_t>(u.baseMaxHp + bonus, 2000000000)));
    if (newMax == u.maxHp) return;
    int old = u.maxHp;
    u.maxHp = newMax;
    if (newMax > old) u.hp += newMax - old;
    u.hp = std::min(u.hp, u.maxHp);
    emit(UnitMaxHpChanged, u.id, u.maxHp, old, u.hp);
}

void Battle::checkLowHp(Unit& u) {
    if (!u.alive || u.lowHpFired || static_cast<int64_t>(u.hp) * 100 >= static_cast<int64_t>(u.maxHp) * 30) return;
    u.lowHpFired = true;
    for (const SkillDef* p : u.passives) {
        if (p->passive == PassiveTrigger::LowHp && u.alive && state_ == State::Running) firePassive(u, *p, 2);
    }
}

void Battle::kill(Unit& u, Unit* killer, int skillId) {
    interruptCast(u, InterruptReason::Death);
    u.alive = false;
    u.moving = false;
    u.hp = 0;
    u.shield = 0;
    u.buffs.clear();
    u.pendingSkill = -1;
    if (killer && killer != &u) ++killer->kills;
    emit(UnitDeath, u.id, killer ? killer->id : 0, skillId, u.team);
    log("unit " + std::to_string(u.id) + " " + u.name + " died" +
        (killer ? ", killed by " + std::to_string(killer->id) : std::string()));
    checkEnd();
}

// ---- end ---------------------------------------------------------------------------------------

void Battle::checkEnd() {
    if (state_ != State::Running) return;
    int alive[2] = {0, 0};
    for (const auto& u : units_) if (u.alive) ++alive[u.team];
    if (alive[0] == 0 && alive[1] == 0) finish(-1, EndReason::Annihilation);
    else if (alive[1] == 0) finish(0, EndReason::Annihilation);
    else if (alive[0] == 0) finish(1, EndReason::Annihilation);
}

void Battle::finish(int winner, EndReason reason) {
    winner_ = winner;
    endReason_ = reason;
    int alive[2] = {0, 0};
    for (const auto& u : units_) if (u.alive) ++alive[u.team];
    emit(BattleEnd, winner, timeMs_, static_cast<int32_t>(reason), winner == 0 ? 1 : 0, alive[0], alive[1]);
    log(std::string("battle ended: ") + reasonName(reason) + ", winner " + std::to_string(winner) + ", " +
        std::to_string(timeMs_) + " ms");
    setState(reason == EndReason::Stopped ? State::Stopped : State::Finished);
}

int32_t Battle::stop() {
    if (state_ == State::Running) {
        finish(-1, EndReason::Stopped);
        return 1;
    }
    if (state_ == State::Finished) {
        setState(State::Stopped);
        return 2;
    }
    return 0;
}

std::string Battle::resultJson() const {
    JsonValue v = JsonValue::object();
    v.set("is_win", JsonValue::boolean(winner_ == 0 && state_ != State::Running));
    v.set("duration", JsonValue::number(timeMs_));
    v.set("state", JsonValue::string(stateName(state_)));
    v.set("winner", JsonValue::number(winner_));
    v.set("reason", JsonValue::string(reasonName(endReason_)));
    v.set("seed", JsonValue::number(seed_));
    v.set("steps", JsonValue::number(static_cast<double>(steps_)));
    v.set("auto", JsonValue::boolean(auto_));
    JsonValue list = JsonValue::array();
    for (const auto& u : units_) {
        JsonValue o = JsonValue::object();
        o.set("id", JsonValue::number(u.id));
        o.set("name", JsonValue::string(u.name));
        o.set("team", JsonValue::number(u.team));
        o.set("alive", JsonValue::boolean(u.alive));
        o.set("hp", JsonValue::number(u.hp));
        o.set("max_hp", JsonValue::number(u.maxHp));
        o.set("shield", JsonValue::number(u.shield));
        o.set("x", JsonValue::number(static_cast<double>(u.x) / kDistanceScale));
        o.set("damage_dealt", JsonValue::number(static_cast<double>(u.damageDealt)));
        o.set("damage_taken", JsonValue::number(static_cast<double>(u.damageTaken)));
        o.set("healing_done", JsonValue::number(static_cast<double>(u.healingDone)));
        o.set("kills", JsonValue::number(u.kills));
        list.push(std::move(o));
    }
    v.set("units", std::move(list));
    return writeJson(v);
}

// ---- steering ----------------------------------------------------------------------------------

void Battle::setAuto(bool enabled) {
    if (auto_ == enabled) return;
    auto_ = enabled;
    emit(AutoBattleChanged, enabled ? 1 : 0, timeMs_);
}

bool Battle::castSkill(int unitId) {
    if (state_ != State::Running) return false;
    Unit* u = findUnit(unitId);
    if (!u || !u->alive || stunned(*u) || u->castSkill >= 0 || u->pendingSkill >= 0) return false;
    for (size_t i = 1; i < u->skills.size(); ++i) {
        if (u->cooldowns[i] == 0) {
            u->pendingSkill = static_cast<int>(i);
            log("unit " + std::to_string(u->id) + " will cast " + u->skills[i]->name);
            return true;
        }
    }
    return false;
}

void Battle::dumpSettings() {
    log(settingsText_.empty() ? std::string("settings: none") : "settings: " + settingsText_);
}

// ---- helpers -----------------------------------------------------------------------------------

void Battle::emit(int32_t type, int32_t p1, int32_t p2, int32_t p3, int32_t p4, int32_t p5, int32_t p6,
                  int32_t p7, int32_t p8) {
    if (eventCb_) eventCb_(this, type, p1, p2, p3, p4, p5, p6, p7, p8);
}

void Battle::log(const std::string& line) {
    if (!loggerEnabled_ || !loggerCb_) return;
    char stamp[32];
    std::snprintf(stamp, sizeof stamp, "[%d.%03ds] ", timeMs_ / 1000, timeMs_ % 1000);
    std::string text = stamp + line;
    loggerCb_(this, text.data(), static_cast<int32_t>(text.size()));
}

void Battle::setState(State s) {
    if (s == state_) return;
    State old = state_;
    state_ = s;
    emit(BattleStateChanged, static_cast<int32_t>(s), static_cast<int32_t>(old));
}

Unit* Battle::findUnit(int id) {
    for (auto& u : units_) if (u.id == id) return &u;
    return nullptr;
}

Unit* Battle::pickTarget(const Unit& caster, TargetRule rule) {
    if (rule == TargetRule::Self) return findUnit(caster.id);
    Unit* best = nullptr;
    int64_t bestScore = 0;
    for (auto& u : units_) {
        if (!u.alive) continue;
        int64_t score;
        if (rule == TargetRule::Enemy) {
            if (u.team == caster.team) continue;
            score = std::abs(u.x - caster.x);
        } else {
            if (u.team != caster.team) continue;
            score = static_cast<int64_t>(u.hp) * 1000 / u.maxHp;
        }
        if (!best || score < bestScore) { best = &u; bestScore = score; }
    }
    return best;
}

void Battle::startMove(Unit& u, const Unit& target) {
    if (u.moving) return;
    u.moving = true;
    emit(UnitStartMove, u.id, u.x, target.id, effectiveSpeed(u));
}

void Battle::stopMove(Unit& u) {
    if (!u.moving) return;
    u.moving = false;
    emit(UnitStopMove, u.id, u.x);
}

int Battle::effectiveAttack(const Unit& u) const {
    int64_t pct = 100;
    for (const auto& b : u.buffs) pct += int64_t{b.def->attackPct} * b.stacks;
    return static_cast<int>(std::max<int64_t>(0, std::min<int64_t>(static_cast<int64_t>(u.attack) * pct / 100, 2000000000)));
}

int Battle::effectiveDefense(const Unit& u) const {
    int64_t pct = 100;
    for (const auto& b : u.buffs) pct += int64_t{b.def->defensePct} * b.stacks;
    return static_cast<int>(std::max<int64_t>(0, std::min<int64_t>(static_cast<int64_t>(u.defense) * pct / 100, 2000000000)));
}

int Battle::effectiveSpeed(const Unit& u) const {
    int64_t pct = 100;
    for (const auto& b : u.buffs) pct += int64_t{b.def->speedPct} * b.stacks;
    return static_cast<int>(std::max<int64_t>(0, std::min<int64_t>(static_cast<int64_t>(u.speed) * pct / 100, 2000000000)));
}

bool Battle::stunned(const Unit& u) const {
    for (const auto& b : u.buffs) if (b.def->stun) return true;
    return false;
}

}  // namespace battle
