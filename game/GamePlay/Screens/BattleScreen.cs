/*
 * Plays a battle that a BattleSession computes: health, deaths and the outcome arrive as events,
 * and only the walking between move events and the clock are worked out here. Enter binds the
 * view, starts the session and applies its first events, which create the units that the skill
 * buttons are then built from. Update advances the session, applies what it returns, walks the
 * units and refreshes the labels, until the end timer stores the result and replaces the screen.
 * Event cases, walking and buttons share the unit dictionary, keyed by unit id.
 */
using System.Globalization;
using BattleCore;
using Engine.Graphics;
using Engine.UI;
using GameCommon;
using GameCore.Content;
using GameCore.Services;
using GameCore.UI;
using GamePlay.Battle;
using GamePlay.Effects;

namespace GamePlay.Screens;

/// <summary>
/// The battle: the native library computes it from the settings of the configuration package; this screen draws
/// the units from the events, lets the player cast skills and switch auto battle, and shows the result at the end.
/// </summary>
public sealed class BattleScreen : Screen
{
    public const string HitSparkTemplate = "Assets/Effects/HitSpark.json";

    /// <summary>Seconds between the end of the battle and the result screen, so the last blows can be seen.</summary>
    private const float ResultDelay = 1.5f;

    // Both sides share the lanes: allies stand left of their position and enemies right of it, so two units that
    // meet face each other instead of overlapping.
    private static readonly float[] Lanes = [20, 290, 560];

    private readonly Dictionary<int, UnitView> _units = new();
    private readonly Dictionary<int, SkillButton> _skillButtons = new();
    private readonly PortraitAtlas _portraits = new();
    private BattleSession? _session;
    private BattleSetup _setup = new();
    private FloatingNumbers? _numbers;
    private UIPanel _field = new UIGroup();
    private UIText _time = new();
    private UIText _tip = new();
    private UIButton _auto = new();
    /// <summary>
    /// Seconds fought, summed from frame times while the session runs. SkillButton.ReadyAt is on
    /// the same clock.
    /// </summary>
    private float _battleTime;
    /// <summary>
    /// Seconds until the result screen; negative means not running. The end of the battle sets 1.5,
    /// a failed start sets 3.
    /// </summary>
    private float _endTimer = -1;
    private float _tipTimer;
    /// <summary>
    /// Units created less units died, per side. CreateUnit takes the count as the index that picks
    /// a lane.
    /// </summary>
    private int _allies;
    private int _enemies;

    public BattleScreen(GameFlow flow) : base(flow)
    {
    }

    public BattleSession? Session => _session;

    public IReadOnlyDictionary<int, UnitView> Units => _units;

    public PortraitAtlas Portraits => _portraits;

    /// <summary>The damage and healing numbers over the units (null before the battle starts).</summary>
    public FloatingNumbers? Numbers => _numbers;

    /// <summary>Sparks currently spawned and not yet handed back (for tests).</summary>
    public int SparksInFlight { get; private set; }

    public override void Enter()
    {
        View = GameUI.Show("Game", "Battle");
        if (View == null) return;
        GameUI.BindImage(View, "bg", "Assets/Art/battle_bg.png");
        _field = GameUI.Require<UIGroup>(View, "field");
        // A wider window (landscape) widens the field: the units spread over it again.
        _field.SizeChanged += (_, _) =>
        {
            // X is kept in field units, so a resize only needs the pixel positions worked out
            // again.
            foreach (var unit in _units.Values) Place(unit);
        };
        _time = GameUI.Require<UIText>(View, "timeText");
        _tip = GameUI.Require<UIText>(View, "tip");
        _auto = GameUI.Require<UIButton>(View, "btnAuto");
        _auto.SetClick(ToggleAuto);
        _numbers = new FloatingNumbers(_field);

        // The view reads the typed tables; the library reads the same files as they are (its own format).
        _setup = BattleSetup.From(GameTables.Load<SkillRow>(), GameTables.LoadRecord<BattleSettings>());
        var skills = LibraryText(SkillRow.Table);
        var buffs = LibraryText(BuffRow.Table);
        var settings = LibraryText(BattleSettings.Table);
        _session = new BattleSession();
        // On failure the session is kept, because Update reads its Error when the timer runs out.
        // No units or skill buttons exist then.
        if (!_session.Start(skills, buffs, settings))
        {
            _tip.Text = _session.Error;
            _tip.Color = Palette.Enemy;
            _endTimer = 3; // back to the lobby through the result screen, which shows the failure
            return;
        }
        GameServices.Telemetry.Event(CLogEventDefine.eEnterScene, new Dictionary<string, object?> { ["scene"] = "battle", ["room"] = Flow.Config.Room });
        // A step of zero seconds fetches the opening events without advancing time. It must come
        // before BuildSkillButtons, which reads the units these events create.
        ApplyEvents(_session.Update(0));
        UpdateAutoTitle(_session.IsAuto);
        BuildSkillButtons();
    }

    public override void Update(float dt)
    {
        if (View == null) return;
        _numbers?.Update(dt);
        if (_session != null && _session.Started && !_session.Ended)
        {
            _battleTime += dt;
            ApplyEvents(_session.Update(dt));
            // Runs after the events, so a speed or stop that has just arrived already counts in
            // this frame.
            Walk(dt);
        }
        else if (_session != null)
        {
            // With the battle over or not started, the clock and the walking stand still, but
            // events still waiting are applied.
            ApplyEvents(_session.Update(0));
        }
        // Counts down in whole seconds and stops at 0: with a limit of 60 and 12.4 s fought, 47.6
        // is shown as 48.
        _time.Text = Math.Max(0, _setup.TimeLimit - _battleTime).ToString("0", CultureInfo.InvariantCulture);
        // A unit missing from the dictionary counts as not dead, and a missing session counts as
        // ended.
        foreach (var b in _skillButtons.Values) b.Refresh(_battleTime, _units.TryGetValue(b.UnitId, out var u) && u.Dead, _session?.Ended ?? true);
        // The timer is lowered inside the condition, so the standing hint returns once, in the
        // frame where it reaches zero. At zero or below, the tip is left alone.
        if (_tipTimer > 0 && (_tipTimer -= dt) <= 0) _tip.Text = _session?.IsAuto == true ? "自动战斗中" : "点击头像释放技能";
        if (_endTimer >= 0 && (_endTimer -= dt) < 0)
        {
            // Back to -1 before the screen is replaced, so the change is asked for once.
            _endTimer = -1;
            // Result and Error have to be read before this screen is left, since Exit disposes the
            // session.
            Flow.LastResult = _session?.Result();
            Flow.Screens.Replace(GameFlow.Result, _session?.Error ?? "");
        }
    }

    public override void Exit()
    {
        _session?.Dispose();
        // Cleared so that a later CastSkill or ToggleAuto finds no session and does nothing.
        _session = null;
        _portraits.Clear();
        base.Exit();
    }

    /// <summary>Asks a unit to cast its special skill, as its button does.</summary>
    public bool CastSkill(int unitId)
    {
        if (_session == null) return false;
        var ok = _session.CastSkill(unitId);
        if (ok && _skillButtons.TryGetValue(unitId, out var button))
        {
            // The button answers the click at once; the battle's events end the casting state.
            button.Casting = true;
            // Drawn here as well as in Update, so the casting state shows without waiting for the
            // next frame. A cast that was accepted is taken to come from a living unit.
            button.Refresh(_battleTime, dead: false, _session.Ended);
        }
        // A successful cast clears the tip; a refused one names the unit if it is dead, and
        // otherwise says the skill is not ready. The standing hint comes back after 1.2 seconds.
        _tip.Text = ok ? "" : _units.TryGetValue(unitId, out var u) && u.Dead ? u.Name + "已阵亡" : "技能还未就绪";
        _tip.Color = ok ? Palette.Muted : Palette.Crit;
        _tipTimer = 1.2f;
        return ok;
    }

    private void ToggleAuto()
    {
        if (_session == null || _session.Ended) return;
        var next = !_session.IsAuto;
        _session.SetAuto(next);
        // The title changes with the click; an AutoBattleChanged event sets it again from the
        // session's own state.
        UpdateAutoTitle(next);
        GameLogger.Log("[Battle] auto battle " + (next ? "on" : "off"));
    }

    private void UpdateAutoTitle(bool on)
    {
        _auto.Title = on ? "自动：开" : "自动：关";
        _auto.Color = on ? Palette.GoldDark : Palette.Hex("#2d3870");
        _auto.TitleColor = on ? Palette.Hex("#2a1a05") : Palette.Cream;
    }

    private void BuildSkillButtons()
    {
        var bar = GameUI.Require<UIGroup>(View!, "skills");
        var x = 0f;
        // Team 0 is the player's side. Sorting by lane makes the buttons run left to right as the
        // units stand top to bottom.
        foreach (var unit in _units.Values.Where(u => u.Team == 0).OrderBy(u => u.LaneY))
        {
            var panel = UIPackages.CreateObject("Game", "SkillButton");
            if (panel == null) break;
            panel.Name = "skill" + unit.Id;
            panel.SetXY(x, 0);
            bar.AddChild(panel);
            x += panel.Width + 30;
            // Two lookups: unit to special skill, then skill to name. If either fails, the button
            // gets a generic label.
            var skillName = _setup.SpecialSkill.TryGetValue(unit.Id, out var sid) && _setup.SkillNames.TryGetValue(sid, out var n) ? n : "技能";
            var portrait = PortraitOf(unit.Id);
            if (portrait != null) GameUI.BindImage(panel, "btn/icon", portrait);
            var button = new SkillButton(unit.Id, sid, panel, unit.Name + " · " + skillName);
            button.Button.SetClick(() => CastSkill(unit.Id));
            _skillButtons[unit.Id] = button;
        }
    }

    private UITexture? PortraitOf(int unitId) =>
        Flow.Config.Portraits.TryGetValue(unitId, out var location) ? _portraits.Get(location) : null;

    private void ApplyEvents(IReadOnlyList<BattleEvent> events)
    {
        foreach (var e in events)
        {
            // Caught per event, so one that fails is logged and the rest still apply. Losing a
            // BattleEnd this way would leave the screen with no end timer.
            try
            {
                Apply(e);
            }
            catch (Exception ex)
            {
                GameLogger.Error($"[Battle] event {e.Kind}: {ex.Message}");
            }
        }
    }

    private void Apply(BattleEvent e)
    {
        // The meaning of P1 to P8 depends on the kind. Positions and speeds come in hundredths, so
        // 1250 is 12.5 field units. Where a case has a unit lookup as its condition, an event for
        // an unknown unit matches nothing and is dropped.
        switch (e.Kind)
        {
            case BattleEventType.UnitCreate:
                CreateUnit(e.P1, e.P2, e.P3, e.P4, e.P5 / 100f);
                break;
            // No Place here: Walk moves and places the unit in the next Update pass.
            case BattleEventType.UnitStartMove when _units.TryGetValue(e.P1, out var mover):
                mover.X = e.P2 / 100f;
                mover.Towards = e.P3;
                mover.Speed = e.P4 / 100f;
                break;
            case BattleEventType.UnitStopMove when _units.TryGetValue(e.P1, out var stopper):
                stopper.Speed = 0;
                stopper.X = e.P2 / 100f;
                Place(stopper);
                break;
            case BattleEventType.Knockback when _units.TryGetValue(e.P1, out var pushed):
                // Speed is untouched, so a unit pushed while walking goes on from the new spot.
                pushed.X = e.P4 / 100f;
                Place(pushed);
                break;
            case BattleEventType.DamageEffect when _units.TryGetValue(e.P1, out var hurt):
                // P6 is the health left after the hit, not an amount to subtract, so the bar
                // follows the session even if an earlier event was lost.
                hurt.SetHp(e.P6, hurt.MaxHp);
                var crit = e.P7 != 0;
                // One number per hit: damage wins over absorption. With P4 = 120, P5 = 30 and P7 =
                // 1, a large "暴击 120" appears and the 30 is not shown; the absorbed amount appears
                // only when no damage got through.
                if (e.P4 > 0) ShowOver(hurt, (crit ? "暴击 " : "-") + e.P4.ToString(CultureInfo.InvariantCulture),
                    crit ? Palette.Crit : e.P8 != 0 ? Palette.Hex("#ff9f5a") : Palette.Hex("#ff6b6b"), crit ? 44 : 34);
                else if (e.P5 > 0) ShowOver(hurt, "吸收 " + e.P5.ToString(CultureInfo.InvariantCulture), Palette.Hex("#9fd8ff"), 28);
                if (e.P3 != 0)
                {
                    var (dx, dy) = hurt.Centre;
                    SpawnSpark(dx, dy);
                }
                break;
            case BattleEventType.HealEffect when _units.TryGetValue(e.P1, out var healed):
                healed.SetHp(e.P5, healed.MaxHp);
                if (e.P4 > 0)
                {
                    ShowOver(healed, "+" + e.P4.ToString(CultureInfo.InvariantCulture), Palette.Heal, 34);
                }
                break;
            case BattleEventType.ShieldChanged when _units.TryGetValue(e.P1, out var shielded):
                shielded.SetShield(e.P2);
                break;
            case BattleEventType.UnitMaxHpChanged when _units.TryGetValue(e.P1, out var grown):
                grown.SetHp(e.P4, e.P2);
                break;
            case BattleEventType.UnitDeath when _units.TryGetValue(e.P1, out var dead):
                // The unit stays in the dictionary, faded: Walk skips it, and its button and the
                // cast tip still look up its Dead flag.
                dead.Die();
                if (dead.Team == 0) _allies--;
                else _enemies--;
                break;
            case BattleEventType.SkillStart when _units.TryGetValue(e.P1, out var caster):
                // Only the unit's special skill floats its name; other skills start without text.
                if (_setup.SpecialSkill.TryGetValue(caster.Id, out var special) && special == e.P2 && _setup.SkillNames.TryGetValue(e.P2, out var name))
                {
                    ShowOver(caster, name, caster.Team == 0 ? Palette.Ally : Palette.Enemy, 30);
                }
                break;
            case BattleEventType.SkillFinish:
                // Compared with the button's own skill, so another skill of the same unit
                // finishing does not end the casting state or change the cooldown.
                if (_skillButtons.TryGetValue(e.P1, out var button) && button.SkillId == e.P2)
                {
                    // P3 is in milliseconds: a finish at 10 s with P3 = 8000 makes the skill ready
                    // at 18 s.
                    button.ReadyAt = _battleTime + e.P3 / 1000f;
                    button.Casting = false;
                }
                break;
            case BattleEventType.AutoBattleChanged:
                UpdateAutoTitle(e.P1 != 0);
                break;
            case BattleEventType.BattleEnd:
                _endTimer = ResultDelay;
                // The win flag is tested first; without it, a winner of -1 is a draw and anything
                // else a defeat.
                _tip.Text = e.P4 != 0 ? "胜利！" : e.P1 == -1 ? "平局" : "战斗失败";
                _tip.Color = e.P4 != 0 ? Palette.Gold : Palette.Enemy;
                // Stops a running tip countdown, which would otherwise replace the verdict with
                // the standing hint.
                _tipTimer = 0;
                GameLogger.Log($"[Battle] ended: winner {e.P1}, reason {e.P3}, {e.P2} ms");
                break;
        }
    }

    private void CreateUnit(int id, int team, int hp, int maxHp, float x)
    {
        var panel = UIPackages.CreateObject("Game", "Unit");
        if (panel == null) return;
        var name = _session?.Units.FirstOrDefault(u => u.Id == id).Name ?? "";
        var index = team == 0 ? _allies++ : _enemies++;
        // Lanes are reused after three units, each round 40 pixels lower: index 4 gives Lanes[1] +
        // 1 * 40 = 330.
        var unit = new UnitView(id, team, name, panel) { X = x, LaneY = Lanes[index % Lanes.Length] + index / Lanes.Length * 40 };
        panel.Name = "unit" + id;
        panel.SortingOrder = (int)unit.LaneY;
        unit.SetHp(hp, maxHp);
        // SetHp starts a 0.25 s tween; a new unit's bar is given its fill directly.
        unit.Hp.Value = hp / (double)Math.Max(1, maxHp);
        var portrait = PortraitOf(id);
        if (portrait != null) GameUI.BindImage(panel, "portrait", portrait);
        _field.AddChild(panel);
        _units[id] = unit;
        Place(unit);
    }

    private void Walk(float dt)
    {
        foreach (var u in _units.Values)
        {
            if (u.Speed <= 0 || u.Dead) continue;
            // Walks towards the target's current position, or stands still when level with it. If
            // the target is unknown, team 0 goes right and the other side left.
            var dir = _units.TryGetValue(u.Towards, out var target) ? Math.Sign(target.X - u.X) : (u.Team == 0 ? 1 : -1);
            // An estimate between events: X 10 at speed 3 for 0.5 s gives 11.5. UnitStopMove later
            // sets the exact position.
            u.X = Math.Clamp(u.X + dir * u.Speed * dt, 0, _setup.FieldWidth);
            Place(u);
        }
    }

    private void Place(UnitView u)
    {
        const float margin = 150;
        // Maps field units to pixels between two margins. In a field 1000 wide, 700 are usable, so
        // a unit halfway lands at 150 + 350 = 500: an ally's box starts at 360 and its portrait
        // ends at 495, while an enemy's starts at 490 with the portrait from 505. The minimum of 1
        // keeps the scale positive in a very narrow field.
        var usable = Math.Max(1, _field.Width - 2 * margin);
        var px = margin + u.X / _setup.FieldWidth * usable;
        // The portrait spans 15..135 of the unit's box: its edge towards the enemy sits a little off the position.
        u.View.SetXY(u.Team == 0 ? px - 140 : px - 10, u.LaneY);
    }

    // A number's first line sits just above the unit, clear of its portrait; more numbers over it stack upwards.
    private void ShowOver(UnitView unit, string text, Color32 color, float size)
    {
        var (x, top) = unit.Top;
        // Larger text starts higher: size 34 begins 19.6 pixels above the unit's top edge.
        _numbers?.Show(text, x, top - size * 0.4f - 6, color, size, unit.Id);
    }

    private void SpawnSpark(float x, float y)
    {
        // The callback keeps the field this spark was meant for, even if the member is bound to
        // another one before it runs.
        var field = _field;
        SparksInFlight++;
        GameServices.Effects.Spawn(HitSparkTemplate, obj =>
        {
            if (obj == null)
            {
                SparksInFlight--; // the template could not be made: no spark to wait for
                return;
            }
            var spark = obj.GetComponent<HitSparkEffect>();
            // The view may have closed while the spark was being made; the object then goes back
            // to the pool unplayed.
            if (spark == null || field.IsDisposed)
            {
                GameServices.Effects.Despawn(obj);
                SparksInFlight--;
                return;
            }
            // Set before Play, replacing what a pooled spark may still hold. The spark clears Done
            // before calling it, so the count drops once per run.
            spark.Done = () => SparksInFlight--;
            spark.Play(field, x, y);
        });
    }

    /// <summary>
    /// The table's text unparsed, as the library wants it. A file that cannot be loaded becomes
    /// empty text, so Start is never handed null.
    /// </summary>
    private static string LibraryText(string table) =>
        GameAssets.LoadText(GameAssets.ConfigPackage, Engine.Json.GameTableAttribute.Location(table)) ?? "";
}
