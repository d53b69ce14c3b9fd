using System.Diagnostics;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game;
using Dustline.Game.Level;
using Dustline.Game.Npc;
using Dustline.Game.Platform;
using Dustline.Game.Platform.AdNetwork;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Player.Autopilot;

namespace Dustline.Bench;

/// <summary>
/// Whether a newcomer can read a fight, measured on the real campaign levels without a window, over
/// many seeds (20 by default, <c>--seeds=N</c> for more; the quick mode plays 2):
/// - surprise damage: the share of the damage the player takes from a burst of a soldier who was off
///   the player's screen (or hidden, or out in the fog) for the 2 s before the hit and silent for the
///   2 s before that burst began (goal: under 10 %), over every level played below;
/// - first contact: seconds from the start of campaign level 1 to the first damage, while the player
///   walks toward the nearest enemy without firing (goal: median 8 s or more);
/// - the autopilot's win rate in campaign levels 1, 8 and 15, the desert and the snow map taking turns
///   by seed (goals: 95 %, 80 %, 50 % or more, falling in that order).
/// </summary>
public sealed class FairnessBench : IBenchmark
{
    public string Name => "fairness";

    private const float FightLimit = 300f;
    private const float WalkLimit = 60f;
    private static readonly int[] Levels = [0, 7, 14];
    private static readonly float[] WinGoals = [0.95f, 0.80f, 0.50f];

    public bool Run(bool quick, TextWriter output)
    {
        int seeds = quick ? 2 : SeedsFromCommandLine(20);
        var clock = Stopwatch.StartNew();
        var damage = new DamageBook();
        var firstDamage = new List<float>();
        var wins = new int[Levels.Length];
        var healthLeft = new float[Levels.Length];
        for (int seed = 1; seed <= seeds; seed++)
        {
            firstDamage.Add(Walk(seed, damage));
            for (int l = 0; l < Levels.Length; l++)
            {
                if (Fight(seed, seed % 2, Levels[l], damage, out float left)) wins[l]++;
                healthLeft[l] += left / seeds;
            }
        }
        clock.Stop();

        firstDamage.Sort();
        float median = firstDamage.Count % 2 == 1
            ? firstDamage[firstDamage.Count / 2]
            : (firstDamage[firstDamage.Count / 2 - 1] + firstDamage[firstDamage.Count / 2]) * 0.5f;
        float surprise = damage.Total > 0f ? damage.Surprise / damage.Total : 0f;
        var rates = new float[Levels.Length];
        for (int l = 0; l < Levels.Length; l++) rates[l] = (float)wins[l] / seeds;
        // Where the wins are level, the health left tells which level was harder.
        bool falling = rates[0] >= rates[1] && rates[1] >= rates[2] && healthLeft[0] > healthLeft[1] && healthLeft[1] > healthLeft[2];

        bool surpriseOk = surprise < 0.10f;
        bool firstOk = median >= 8f;
        output.WriteLine($"   {seeds} seeds, {clock.Elapsed.TotalSeconds:0} s");
        output.WriteLine($"   surprise damage     {surprise * 100f,5:0.0} % of {damage.Total:0} taken   goal under 10 %      {(surpriseOk ? "met" : "MISSED")}");
        output.WriteLine($"   first damage        {median,5:0.0} s median (walking, level 1; {Spread(firstDamage)})   goal 8 s or more   {(firstOk ? "met" : "MISSED")}");
        bool winsOk = falling;
        for (int l = 0; l < Levels.Length; l++)
        {
            bool ok = rates[l] >= WinGoals[l];
            winsOk &= ok;
            output.WriteLine($"   autopilot level {Levels[l] + 1,2}  {rates[l] * 100f,5:0} % won ({wins[l]} of {seeds}), {healthLeft[l] * 100f:0} % health left   goal {WinGoals[l] * 100f:0} % or more      {(ok ? "met" : "MISSED")}");
        }
        output.WriteLine($"   harder from level 1 to 15 (win rate, then health left): {(falling ? "yes" : "NO")}");
        return surpriseOk && firstOk && winsOk;
    }

    private static string Spread(List<float> sorted) => sorted.Count == 0 ? "none" : $"{sorted[0]:0.0} to {sorted[^1]:0.0} s";

    private static int SeedsFromCommandLine(int fallback)
    {
        foreach (var a in Environment.GetCommandLineArgs())
        {
            if (a.StartsWith("--seeds=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(8), out int n) && n > 0) return n;
        }
        return fallback;
    }

    private static TestWorld Level(int seed, int mode, int level)
    {
        ProcessState.ResetAll();
        var t = new TestWorld(seed) { FailOnFault = false };
        GameApp.Register(t.World);
        AdNetworkControl.FillNone(t.World);
        var s = t.World.Store;
        foreach (var (key, value) in FirstLaunchKeys) s.SetInt(key, value);
        s.SetInt("mode", mode);
        s.SetInt(mode == 0 ? "levelmode1" : "levelmode2", level);
        t.World.Scenes.LoadNow("Start");
        t.Step();
        AutopilotSwitch.Of(t.World).On = true;
        t.World.Scenes.LoadNow("GamePlay");
        t.Step();
        return t;
    }

    private static readonly (string, int)[] FirstLaunchKeys =
    [
        ("totalcoins", 1000), ("gernade", 10), ("HealCount", 4), ("MP5", 15), ("M4", 17), ("Ak47", 20), ("Sniper", 500),
        ("MP5_Clip", 20), ("M4_Clip", 20), ("Ak47_Clip", 20), ("Sniper_Clip", 2), ("Sniper_Clip2", 4), ("Sniper_Clip3", 7),
    ];

    /// <summary>Walks toward the enemy in desert level 1 without firing; seconds to the first damage (the limit if none).</summary>
    private static float Walk(int seed, DamageBook book)
    {
        using var t = Level(seed, 0, 0);
        var pilot = AutopilotSwitch.Of(t.World).Pilot!;
        pilot.holdFire = true;
        var vitals = t.World.FindObjectOfType<PlayerVitals>()!;
        float start = t.World.Time.Time;
        float first = -1f;
        var watch = new Watch(t.World, book);
        vitals.Hurt += hit =>
        {
            if (first < 0f) first = t.World.Time.Time - start;
            watch.Hit(hit);
        };
        t.RunUntil(() =>
        {
            watch.Sample();
            return first >= 0f || vitals.IsDead;
        }, WalkLimit);
        return first >= 0f ? first : WalkLimit;
    }

    /// <summary>The autopilot plays one campaign level; whether it won.</summary>
    private static bool Fight(int seed, int mode, int level, DamageBook book, out float healthLeft)
    {
        using var t = Level(seed, mode, level);
        var g = Gameplay.ins!;
        var vitals = t.World.FindObjectOfType<PlayerVitals>()!;
        var watch = new Watch(t.World, book);
        vitals.Hurt += watch.Hit;
        t.RunUntil(() =>
        {
            watch.Sample();
            return g.CompleteFlag || g.FailFlag;
        }, FightLimit);
        healthLeft = vitals.maxHitPoints > 0f ? vitals.hitPoints / vitals.maxHitPoints : 0f;
        if (Environment.GetEnvironmentVariable("FAIRNESS_TRACE") == "1")
            Console.WriteLine($"      seed {seed} mode {mode} level {level + 1}: {(g.CompleteFlag ? "won" : g.FailFlag ? "lost" : "undecided")} at {t.World.Time.Time:0} s, {g.EnemyKilled}/{g.TotalEnemy} kills, {vitals.hitPoints:0} hp, faults {t.World.FaultCount} {t.World.LastFault}");
        return g.CompleteFlag;
    }

    private sealed class DamageBook
    {
        public float Total;
        public float Surprise;
    }

    /// <summary>Follows, frame by frame, when each soldier was last in the player's view and how his bursts began.</summary>
    private sealed class Watch(World world, DamageBook book)
    {
        private const float Window = 2f;
        private const float BurstGap = 0.6f;

        private sealed class Soldier
        {
            public float LastSeen = float.NegativeInfinity;
            public float LastShot = float.NegativeInfinity;
            public float BurstStart = float.NegativeInfinity;
            public float SilenceBefore = float.PositiveInfinity;
        }

        private readonly Dictionary<SceneObject, Soldier> _soldiers = new();
        private NPCRegistry? _registry;

        public void Sample()
        {
            _registry ??= world.Find(NPCRegistry.ObjectName)?.GetComponent<NPCRegistry>();
            if (_registry == null) return;
            float now = world.Time.Time;
            var list = _registry.Npcs;
            for (int i = 0; i < list.Count; i++)
            {
                var npc = list[i];
                if (npc == null || npc.IsDestroyPending || npc.factionNum == 1) continue;
                var body = npc.Transform.SceneObject;
                if (!_soldiers.TryGetValue(body, out var s)) _soldiers[body] = s = new Soldier();
                if (PlayerSight.CanSee(world, npc.Transform.Position + new Vector3(0f, 1.3f, 0f), npc.Transform)) s.LastSeen = now;
                if (body.GetComponent<NPCAttack>() is { } attack) Shot(s, attack.LastShotTime);
            }
        }

        private static void Shot(Soldier s, float at)
        {
            if (!(at > s.LastShot)) return;
            if (at - s.LastShot > BurstGap)
            {
                s.SilenceBefore = at - s.LastShot;
                s.BurstStart = at;
            }
            s.LastShot = at;
        }

        public void Hit(Hit hit)
        {
            book.Total += hit.Damage;
            if (hit.Shooter == null || !_soldiers.TryGetValue(hit.Shooter, out var s)) return;
            // Bullets land the moment they are fired, before the gun notes the shot: count it now.
            float now = world.Time.Time;
            Shot(s, now);
            bool unseen = now - s.LastSeen > Window;
            bool quiet = s.SilenceBefore >= Window;
            if (unseen && quiet) book.Surprise += hit.Damage;
        }
    }
}
