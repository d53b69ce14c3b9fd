using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Game.Content;
using Dustline.Game.Npc;
using Dustline.Game.Player;
using Dustline.Game.Platform;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Platform.SoldierKit;

namespace Dustline.Game.Scenes.GamePlaySetup;

/// <summary>How one kind of soldier fights: what a designer tunes per template.</summary>
public sealed class SoldierTuning
{
    public float runSpeed { get; init; } = 5f;
    public float walkSpeed { get; init; } = 1.6f;
    public float shootRange { get; init; } = 15f;
    public float attackRange { get; init; } = 30f;
    public float listenRange { get; init; } = 30f;
    public float eyeHeight { get; init; } = 1.55f;
    public float delayShootTime { get; init; } = 0.35f;
    public float shotDuration { get; init; }

    /// <summary>Half-angle of the cone the shots scatter in, degrees.</summary>
    public float spread { get; init; } = 2.5f;

    /// <summary>Degrees the cone widens per 10 m of range.</summary>
    public float spreadPerTenMetres { get; init; } = 0.4f;

    /// <summary>How many times wider a burst's first shot scatters; the extra settles shot by shot.</summary>
    public float burstOpening { get; init; } = 1.6f;
    public int burstMin { get; init; } = 2;
    public int burstMax { get; init; } = 4;
    public float fireRate { get; init; } = 0.12f;
    public int magazine { get; init; } = 30;
    public float hitPoints { get; init; } = 100f;

    /// <summary>Damage of one bullet where no level sets it (the test range).</summary>
    public float rangeDamage { get; init; } = 5f;

    public void Validate(string field, List<string> problems)
    {
        void Positive(string name, float v)
        {
            if (!(v > 0f) || float.IsInfinity(v)) problems.Add($"{field}.{name}: must be a number above 0");
        }
        Positive(nameof(runSpeed), runSpeed);
        Positive(nameof(walkSpeed), walkSpeed);
        Positive(nameof(shootRange), shootRange);
        Positive(nameof(attackRange), attackRange);
        Positive(nameof(listenRange), listenRange);
        Positive(nameof(eyeHeight), eyeHeight);
        Positive(nameof(delayShootTime), delayShootTime);
        Positive(nameof(fireRate), fireRate);
        Positive(nameof(hitPoints), hitPoints);
        Positive(nameof(rangeDamage), rangeDamage);
        if (!(shotDuration >= 0f)) problems.Add($"{field}.{nameof(shotDuration)}: must be 0 or more");
        if (!(spread >= 0f && spread < 30f)) problems.Add($"{field}.{nameof(spread)}: must be from 0 to 30 degrees");
        if (!(spreadPerTenMetres >= 0f && spreadPerTenMetres < 10f)) problems.Add($"{field}.{nameof(spreadPerTenMetres)}: must be from 0 to 10 degrees");
        if (!(burstOpening >= 1f && burstOpening <= 5f)) problems.Add($"{field}.{nameof(burstOpening)}: must be from 1 to 5");
        if (walkSpeed > runSpeed) problems.Add($"{field}.{nameof(walkSpeed)}: faster than {nameof(runSpeed)}");
        if (shootRange > attackRange) problems.Add($"{field}.{nameof(shootRange)}: beyond {nameof(attackRange)}, so the soldier would never fire at the edge of its range");
        if (burstMin < 1 || burstMax < burstMin) problems.Add($"{field}.{nameof(burstMin)}: bursts need 1 or more shots and {nameof(burstMax)} at least {nameof(burstMin)}");
        if (magazine < 1) problems.Add($"{field}.{nameof(magazine)}: at least one round is needed");
    }
}

/// <summary>Who a soldier is: its look, its side and its role in the level.</summary>
public sealed class SoldierKind
{
    public required FigureStyle Style { get; init; }
    public int Faction { get; init; } = 2;
    public bool Enemy { get; init; }
    public bool Hunter { get; init; }
    public bool FollowOnUse { get; init; }
    public GunSound Gun { get; init; } = GunSound.Ak47;
    public bool SnowSteps { get; init; }
    public SoldierTuning Tuning { get; init; } = new();

    /// <summary>
    /// Costumes to dress each soldier in, one drawn per soldier (the second for everyone in the team
    /// modes): uniforms and helmets, at least two of each. None: the style's own.
    /// </summary>
    public FigureStyle[] Costumes { get; init; } = [];
}

/// <summary>
/// Whole soldiers, ready to fight: a figure of parts animated for standing, walking, running, aiming, kneeling,
/// firing and falling, hit zones for head, body and legs, a navigation agent, the brain
/// and the kit components around it, and their sounds.
/// <code>
/// root (agent, brain, attack, damage, health, death)
///   Model (animator; the figure of parts, turned by the brain's yaw offsets)
///     ... Gun / Muzzle
///   Head, Chest, Legs (hit zones)
/// </code>
/// </summary>
public static class SoldierFigures
{
    /// <summary>How far short of where he is going an enemy soldier stops (the player he hunts, a post).</summary>
    public const float EnemyStoppingDistance = 1.5f;

    public const string ModelName = "Model";
    public const string MuzzleName = "Muzzle";

    /// <summary>The tag the player's automatic fire looks for on a hit zone.</summary>
    public const string EnemyZoneTag = "enemy";

    public const float HeadMultiplier = 3f;
    public const float BodyMultiplier = 1f;
    public const float LegMultiplier = 0.6f;

    private static readonly Lazy<AudioClip>[] Reports =
    [
        Synth.Later("Gunshot_MP5_1", () => Synth.Gunshot(GunSound.MP5, 1)),
        Synth.Later("Gunshot_M4_1", () => Synth.Gunshot(GunSound.M4, 1)),
        Synth.Later("Gunshot_Ak47_1", () => Synth.Gunshot(GunSound.Ak47, 1)),
        Synth.Later("Gunshot_Sniper_1", () => Synth.Gunshot(GunSound.Sniper, 1)),
    ];

    private static readonly Lazy<AudioClip[]> SandSteps = new(() => [AudioClip.Later("Footstep_Sand_0", () => Synth.FootstepSand(0)), AudioClip.Later("Footstep_Sand_1", () => Synth.FootstepSand(1)), AudioClip.Later("Footstep_Sand_2", () => Synth.FootstepSand(2))]);
    private static readonly Lazy<AudioClip[]> SnowSteps = new(() => [AudioClip.Later("Footstep_Snow_0", () => Synth.FootstepSnow(0)), AudioClip.Later("Footstep_Snow_1", () => Synth.FootstepSnow(1)), AudioClip.Later("Footstep_Snow_2", () => Synth.FootstepSnow(2))]);
    private static readonly Lazy<AudioClip>[] AlertLines = [Voices.Later("Voice_Hey"), Voices.Later("Voice_Contact")];
    private static readonly Lazy<AudioClip>[] TauntLines =
        [Voices.Later("Voice_ComeOn"), Voices.Later("Voice_Die"), Voices.Later("Voice_GetSome"), Voices.Later("Voice_Yah")];
    private static readonly Lazy<AudioClip> Holding = Voices.Later("Voice_Holding"), Roger = Voices.Later("Voice_Roger");
    private static readonly Lazy<AudioClip> Follow = Voices.Later("Voice_Follow"), OnYou = Voices.Later("Voice_OnYou");
    private static readonly Lazy<AudioClip> Moving = Voices.Later("Voice_Moving"), Going = Voices.Later("Voice_Going");
    private static readonly Lazy<AudioClip> Laugh = Voices.Later("Voice_Laugh"), Chuckle = Voices.Later("Voice_Chuckle");
    private static readonly Lazy<AudioClip> ReloadClip = Synth.Later("Reload", Synth.Reload);

    /// <summary>The moves, made once from the first figure and played by every soldier.</summary>
    private static FigureClipSet? _clips;
    private static readonly object ClipsLock = new();

    /// <summary>
    /// Builds one soldier. With <paramref name="uniqueNames"/> every part is named after the soldier
    /// ("Guard Head"), for scenes where scripts find objects by name; such a soldier gets moves of its own.
    /// </summary>
    /// <param name="beforeBrain">Adds components that must wake before the brain (a posting that moves the soldier first).</param>
    public static SceneObject Build(World world, string name, SoldierKind kind, SceneObject? parent = null, bool uniqueNames = false,
        Action<SceneObject>? beforeBrain = null)
    {
        var t = kind.Tuning;
        var root = world.CreateObject(name, parent);
        if (kind.Enemy) root.Tag = "Enemy";

        var model = Figures.BuildSoldier(world, ModelName, kind.Style, root);
        var animator = model.AddComponent<Animator>();
        if (kind.Costumes.Length >= 2) Dress(model, kind.Costumes);
        Transform? muzzle = null;
        if (model.Transform.Find(Figures.Body + "/" + Figures.Torso + "/" + Figures.Gun) is { } gunPart)
        {
            muzzle = world.CreateObject(MuzzleName, gunPart.SceneObject).Transform;
            muzzle.LocalPosition = new Vector3(0f, 0.02f, 0.55f);
        }
        if (uniqueNames)
        {
            string prefix = name + " ";
            Rename(model.Transform, prefix);
            animator.Controller = FigureClips.Build(model, Prefixed(prefix)).Controller();
        }
        else
        {
            animator.Controller = Clips(model).Controller();
        }

        string zonePrefix = uniqueNames ? name + " " : "";
        var headZone = Zone(world, root, zonePrefix + "Head Zone", kind, new SphereShape(new Vector3(0f, 1.66f, 0.02f), 0.15f), HeadMultiplier, head: true);
        var chestZone = Zone(world, root, zonePrefix + "Chest Zone", kind, new BoxShape(new Vector3(0f, 1.22f, 0f), new Vector3(0.5f, 0.62f, 0.32f)), BodyMultiplier, head: false);
        Zone(world, root, zonePrefix + "Legs Zone", kind, new BoxShape(new Vector3(0f, 0.46f, 0f), new Vector3(0.42f, 0.9f, 0.28f)), LegMultiplier, head: false);

        // No body capsule: the agents keep soldiers apart, and the player walks through them anyway
        // (the brain switches those collisions off), so the zones are a soldier's only colliders.
        var agent = root.AddComponent<NavAgent>();
        agent.Radius = 0.4f;
        agent.Height = 1.8f;
        agent.AngularSpeed = 540f;
        // A hunter closing in on the player stops short of him: run to his very spot, the soldier's
        // body would fill the player's view from the inside. (Squad mates go all the way to the posts
        // they are sent to; following, they stop by the distance their brain keeps.)
        if (kind.Faction != 1) agent.StoppingDistance = EnemyStoppingDistance;

        var health = root.AddComponent<SoldierHealth>();
        health.isEnemy = kind.Enemy;
        health.hitPoints = t.hitPoints;
        var death = root.AddComponent<SoldierDeath>();
        death.isEnemy = kind.Enemy;
        death.model = animator;

        var gun = root.AddComponent<SoldierGun>();
        gun.friendlyBullets = kind.Faction == 1;
        gun.rangeDamage = t.rangeDamage;
        gun.report = Reports[(int)kind.Gun].Value;
        gun.weaponName = kind.Gun switch
        {
            GunSound.Sniper => "SNIPER RIFLE",
            GunSound.M4 => "M4",
            GunSound.MP5 => "MP5",
            _ => "AK47",
        };
        gun.muzzle = muzzle;

        var attack = root.AddComponent<NPCAttack>();
        attack.burstMin = t.burstMin;
        attack.burstMax = t.burstMax;
        attack.fireRate = t.fireRate;
        attack.magazine = t.magazine;
        attack.spread = t.spread;
        attack.spreadPerTenMetres = t.spreadPerTenMetres;
        attack.burstOpening = t.burstOpening;
        attack.reloadSound = ReloadClip.Value;
        root.AddComponent<CharacterDamage>();
        beforeBrain?.Invoke(root);

        var ai = root.AddComponent<AI>();
        ai.objectWithAnims = model.Transform;
        ai.factionNum = kind.Faction;
        ai.huntPlayer = kind.Hunter;
        ai.followOnUse = kind.FollowOnUse;
        ai.runSpeed = t.runSpeed;
        ai.walkSpeed = t.walkSpeed;
        ai.shootRange = t.shootRange;
        ai.attackRange = t.attackRange;
        ai.attackRangeAmt = t.attackRange;
        ai.listenRange = t.listenRange;
        ai.eyeHeight = t.eyeHeight;
        ai.delayShootTime = t.delayShootTime;
        ai.shotDuration = t.shotDuration;
        ai.walkStepTime = 0.55f;
        ai.runStepTime = 0.34f;
        ai.footStepVol = 0.45f;
        root.AddComponent<SoldierStance>().loweredZones = [headZone, chestZone];
        ai.footSteps.AddRange(kind.SnowSteps ? SnowSteps.Value : SandSteps.Value);
        foreach (var line in AlertLines) ai.alertSnds.Add(line.Value);
        foreach (var line in TauntLines) ai.tauntSnds.Add(line.Value);
        if (kind.Faction == 1)
        {
            ai.stayFx1 = Holding.Value;
            ai.stayFx2 = Roger.Value;
            ai.followFx1 = Follow.Value;
            ai.followFx2 = OnYou.Value;
            ai.moveToFx1 = Moving.Value;
            ai.moveToFx2 = Going.Value;
            ai.jokeFx = Laugh.Value;
            ai.jokeFx2 = Chuckle.Value;
        }
        return root;
    }

    /// <summary>
    /// The costume selector sits on the torso, whose renderer carries the uniform in slot 0 and the
    /// helmet in slot 1; once it has chosen, the rest of the figure puts the same on.
    /// </summary>
    private static void Dress(SceneObject model, FigureStyle[] costumes)
    {
        if (model.Transform.Find(Figures.Body + "/" + Figures.Torso) is not { } torso) return;
        var renderer = torso.SceneObject.GetComponent<Engine.Rendering.MeshRenderer>();
        if (renderer == null) return;
        renderer.Materials = [costumes[0].Uniform, costumes[0].Helmet];
        var set = torso.SceneObject.AddComponent<CostumeSet1>();
        set.theNewMaterial = new Engine.Rendering.Material[costumes.Length];
        set.theNewMaterial2 = new Engine.Rendering.Material[costumes.Length];
        for (int i = 0; i < costumes.Length; i++)
        {
            set.theNewMaterial[i] = costumes[i].Uniform;
            set.theNewMaterial2[i] = costumes[i].Helmet;
        }
        model.AddComponent<CostumeMatch>().torso = renderer;
    }

    private static void Rename(Transform t, string prefix)
    {
        t.SceneObject.Name = prefix + t.Name;
        for (int i = 0; i < t.ChildCount; i++) Rename(t.GetChild(i), prefix);
    }

    private static FigureParts Prefixed(string p) => new()
    {
        Body = p + Figures.Body,
        Torso = p + Figures.Torso,
        Head = p + Figures.Head,
        LeftArm = p + Figures.LeftArm,
        RightArm = p + Figures.RightArm,
        LeftLeg = p + Figures.LeftLeg,
        RightLeg = p + Figures.RightLeg,
        LeftForearm = null,
        RightForearm = null,
        LeftShin = null,
        RightShin = null,
    };

    private static FigureClipSet Clips(SceneObject model)
    {
        lock (ClipsLock) return _clips ??= FigureClips.Build(model);
    }

    private abstract record ZoneShape;
    private sealed record SphereShape(Vector3 Center, float Radius) : ZoneShape;
    private sealed record BoxShape(Vector3 Center, Vector3 Size) : ZoneShape;

    private static Transform Zone(World world, SceneObject root, string name, SoldierKind kind, ZoneShape shape, float multiplier, bool head)
    {
        var o = world.CreateObject(name, root);
        o.Layer = GameLayers.HitZone;
        if (kind.Enemy) o.Tag = EnemyZoneTag;
        switch (shape)
        {
            case SphereShape s:
                var sphere = o.AddComponent<SphereCollider>();
                sphere.Center = s.Center;
                sphere.Radius = s.Radius;
                break;
            case BoxShape b:
                var box = o.AddComponent<BoxCollider>();
                box.Center = b.Center;
                box.Size = b.Size;
                break;
        }
        var zone = o.AddComponent<HitZone>();
        zone.damageMultiplier = multiplier;
        zone.headZone = head;
        return o.Transform;
    }
}
