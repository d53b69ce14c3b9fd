using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using Dustline.Game.Platform;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Scenes.GamePlaySetup;

namespace Dustline.Game.Tests.Player;

/// <summary>Stands in for the devices: the test writes the actions each frame will report.</summary>
internal sealed class ScriptedInput : IPlayerInputSource
{
    public PlayerActions Next;

    public void Fill(PlayerInput reader, ref PlayerActions actions) => actions = Next;

    public void Hold(PlayerButtons b) => Next.Held |= b;

    public void Release(PlayerButtons b) => Next.Held &= ~b;
}

/// <summary>Something to shoot or blow up that counts what it took.</summary>
internal sealed class Dummy : Behaviour, IDamageable
{
    public float taken;
    public int hits;
    public Hit last;
    public bool dead;
    public int faction = 2;

    public bool Alive => !dead;
    public int Faction => faction;

    public void ApplyHit(in Hit hit)
    {
        taken += hit.Damage;
        hits++;
        last = hit;
    }

    /// <summary>A standing target: a capsule on the hit-zone layer under a root that carries the dummy.</summary>
    public static Dummy At(World w, Vector3 feet, string tag = "enemy")
    {
        var root = w.CreateObject("Dummy");
        root.Transform.Position = feet;
        var d = root.AddComponent<Dummy>();
        var zone = w.CreateObject("Zone", root);
        zone.Tag = tag;
        zone.Layer = GameLayers.HitZone;
        var c = zone.AddComponent<CapsuleCollider>();
        c.Center = new Vector3(0f, 0.9f, 0f);
        c.Radius = 0.35f;
        c.Height = 1.8f;
        return d;
    }
}

/// <summary>The player rig alone on flat ground (top at y = 0), with no level controller, driven by a script.</summary>
internal sealed class RigFixture : IDisposable
{
    public readonly TestWorld Host = new(seed: 3);
    public World World => Host.World;
    public PlayerRig.Built Rig = null!;
    public readonly ScriptedInput Input = new();

    public RigFixture(Action<World>? scene = null)
    {
        Host.Build(w =>
        {
            Ground(w);
            scene?.Invoke(w);
            Rig = PlayerRig.Build(w);
        });
        Rig.Input.Source = Input;
        Host.Step();
    }

    public static void Ground(World w)
    {
        var ground = w.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
    }

    public static SceneObject Wall(World w, Vector3 center, Vector3 size, string tag = "Untagged")
    {
        var o = w.CreateObject("Wall");
        o.Tag = tag;
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public void Dispose() => Host.Dispose();
}
