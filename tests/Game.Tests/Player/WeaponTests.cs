/*
 * Checks the player's weapons in two settings. WeaponTests builds a level from saved values
 * through LevelFixture and reads what the weapon manager made of them: the slot in hand,
 * ownership, magazines, damage and the grenade count. GrenadeTests uses RigFixture, the player's
 * rig without a level, and either throws through the grenade weapon or spawns a grenade directly
 * to watch its flight and blast. Saved values have to be in the store before the level is created,
 * and the host has to step or run before most results can be read.
 */
using System.Numerics;
using Dustline.Engine.Physics;
using Dustline.Game.Platform;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Player;

/// <summary>The weapon manager arms the player from the saved loadout; the grenade's count is "gernade".</summary>
public sealed class WeaponTests : IDisposable
{
    public WeaponTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// The first-launch values are written before the mode and the test's own keys, so a key given
    /// here overrides the one already saved.
    /// </summary>
    private static LevelFixture Level(int mode, params (string Key, int Value)[] keys)
        => LevelFixture.Create(s =>
        {
            LevelFixture.FirstLaunch(s);
            s.SetInt("mode", mode);
            foreach (var (k, v) in keys) s.SetInt(k, v);
        });

    [Theory]
    [InlineData(4, "weapon5", WeaponManager.SniperSlot, 4, 500)]
    [InlineData(3, "weapon4", WeaponManager.SniperSlot, 2, 500)]
    [InlineData(5, "weapon6", WeaponManager.SniperSlot, 7, 500)]
    [InlineData(1, "weapon2", WeaponManager.M4Slot, 20, 17)]
    [InlineData(2, "weapon3", WeaponManager.Ak47Slot, 20, 20)]
    [InlineData(0, "none", WeaponManager.MP5Slot, 20, 15)]
    [InlineData(9, "none", WeaponManager.MP5Slot, 20, 15)]
    public void TheSavedWeaponIsInHandWithItsMagazineAndDamage(int weapon, string owned, int slot, int clip, float damage)
    {
        // Weapons 0 and 9 own nothing extra, and both end with the MP5: a saved number that
        // matches no weapon falls back to it at level start.
        using var f = Level(0, ("weapon", weapon), (owned, 1));
        f.Host.Step();
        var m = f.Rig.Weapons;
        Assert.Equal(slot, m.currentWeapon);
        var w = m.CurrentWeaponBehaviour!;
        Assert.Equal((clip, clip, clip), (w.bulletsPerClip, w.bulletsLeft, w.bulletsToReload));
        Assert.Equal(damage, w.damage);
        // Only the weapon in hand is out.
        for (int i = 0; i < m.weaponOrder.Count; i++)
        {
            // A slot of the order may be null and is then skipped.
            if (m.weaponOrder[i] is { } other) Assert.Equal(i == slot, other.SceneObject.ActiveSelf);
        }
    }

    /// <summary>
    /// Whatever is in hand, a weapon switched to later hits and loads as the level says: the saved
    /// values here all differ from each other and from the rig's own, so a value read for the wrong
    /// weapon, or not read, shows.
    /// </summary>
    [Theory]
    [InlineData(0, "weapon6", 5)] // a rifle owned but not equipped keeps its own magazine
    [InlineData(3, "weapon4", 3)]
    [InlineData(4, "weapon5", 4)]
    [InlineData(5, "weapon6", 6)]
    public void EveryOwnedWeaponHitsAndLoadsAsTheLevelSays(int weapon, string rifle, int rifleClip)
    {
        // The rifle has three magazine keys, and the equipped variant picks one: weapon 3 reads
        // Sniper_Clip (3), 4 reads Sniper_Clip2 (4) and 5 reads Sniper_Clip3 (6). With weapon 0
        // equipped none of them applies and the expected 5 is the rifle's own.
        using var f = Level(0, ("weapon", weapon), ("weapon2", 1), ("weapon3", 1), (rifle, 1),
            ("MP5", 11), ("M4", 12), ("Ak47", 13), ("Sniper", 14),
            ("MP5_Clip", 21), ("M4_Clip", 22), ("Ak47_Clip", 23), ("Sniper_Clip", 3), ("Sniper_Clip2", 4), ("Sniper_Clip3", 6));
        f.Host.Step();
        var m = f.Rig.Weapons;
        foreach (var (slot, damage, clip) in new[]
                 {
                     (WeaponManager.MP5Slot, 11f, 21), (WeaponManager.M4Slot, 12f, 22),
                     (WeaponManager.Ak47Slot, 13f, 23), (WeaponManager.SniperSlot, 14f, rifleClip),
                 })
        {
            // The weapons are read in their slots without being selected, so the values must be
            // set at level start and not on switching.
            Assert.True(m.available[slot]);
            var w = m.weaponOrder[slot]!;
            Assert.Equal((damage, clip, clip, clip), (w.damage, w.bulletsPerClip, w.bulletsLeft, w.bulletsToReload));
        }
    }

    /// <summary>The selection control mid-level: the saved value's weapon goes in hand; a value no weapon has changes nothing.</summary>
    [Theory]
    [InlineData(0, true, WeaponManager.MP5Slot)]
    [InlineData(5, true, WeaponManager.SniperSlot)]
    [InlineData(-1, false, WeaponManager.Ak47Slot)]
    [InlineData(6, false, WeaponManager.Ak47Slot)]
    public void TheSelectionControlTakesTheSavedWeaponInHand(int saved, bool known, int slot)
    {
        // Starting from the Ak47 tells "nothing changed" apart from a fall back to the MP5. At
        // level start an unknown value gives the MP5, but here -1 and 6 must return false and
        // leave the Ak47 in hand.
        using var f = Level(0, ("weapon", 2), ("weapon3", 1), ("weapon6", 1));
        f.Host.Step();
        var m = f.Rig.Weapons;
        Assert.Equal(WeaponManager.Ak47Slot, m.currentWeapon);
        f.Store.SetInt("weapon", saved);
        Assert.Equal(known, m.SelectEquipped());
        Assert.Equal(slot, m.currentWeapon);
    }

    [Fact]
    public void OwnershipDecidesWhatCanBeTakenInHand()
    {
        using var f = Level(0, ("weapon3", 1));
        f.Host.Step();
        var m = f.Rig.Weapons;
        Assert.True(m.available[WeaponManager.Ak47Slot]);
        Assert.False(m.available[WeaponManager.M4Slot]);
        Assert.False(m.available[WeaponManager.SniperSlot]);
        Assert.False(m.Select(WeaponManager.M4Slot));
        // Selecting the Ak47 explicitly gives Cycle a known slot to step on from.
        Assert.True(m.Select(WeaponManager.Ak47Slot));
        m.Cycle(1);
        Assert.Equal(WeaponManager.GrenadeSlot, m.currentWeapon);
    }

    [Fact]
    public void TheSniperModesRifleHasTheSecondVariantsMagazineWhateverIsEquipped()
    {
        // In mode 0 weapon 3 has a magazine of 2, so the 4 expected below can't come from the
        // equipped variant.
        using var f = Level(5, ("weapon", 3), ("weapon4", 1));
        f.Host.Step();
        var w = f.Rig.Weapons.CurrentWeaponBehaviour!;
        Assert.Equal(WeaponManager.SniperSlot, f.Rig.Weapons.currentWeapon);
        Assert.Equal(4, w.bulletsPerClip);
        // His own to switch away from and back to.
        Assert.True(f.Rig.Weapons.Select(WeaponManager.MP5Slot));
        Assert.True(f.Rig.Weapons.Select(WeaponManager.SniperSlot));
    }

    [Fact]
    public void AThrowWritesTheCountBackAndTheLastOneGivesBackTheFirearmLastHeld()
    {
        using var f = Level(0, ("gernade", 2), ("weapon3", 1));
        f.Host.Step();
        var m = f.Rig.Weapons;
        var g = m.Grenade!;
        Assert.True(m.available[WeaponManager.GrenadeSlot]);
        Assert.Equal("2", f.Level.G_Text!.Value);
        f.RunGameSeconds(0.5f);
        // Going by way of the Ak47 makes it the firearm last held, which the last throw has to
        // give back.
        m.Select(WeaponManager.Ak47Slot);
        m.Select(WeaponManager.GrenadeSlot);
        f.RunGameSeconds(0.5f);
        g.Fire();
        Assert.Equal(1, f.Store.GetInt("gernade"));
        Assert.Equal("1", f.Level.G_Text!.Value);
        Assert.Equal(WeaponManager.GrenadeSlot, m.currentWeapon); // one left: still in hand
        f.RunGameSeconds(1f);
        m.ThrowGrenadeNow();
        Assert.Equal(0, f.Store.GetInt("gernade"));
        Assert.False(m.available[WeaponManager.GrenadeSlot]);
        // Not the first firearm of the order: the one he had before he took the grenade.
        Assert.Equal(WeaponManager.Ak47Slot, m.currentWeapon);
        f.RunGameSeconds(1f);
        // A further throw with none left must leave the saved count at 0 and not take it to -1.
        m.ThrowGrenadeNow();
        Assert.Equal(0, f.Store.GetInt("gernade"));
    }

    [Fact]
    public void WithNoGrenadesSavedTheGrenadeIsNotAvailable()
    {
        using var f = Level(0, ("gernade", 0));
        f.Host.Step();
        Assert.False(f.Rig.Weapons.available[WeaponManager.GrenadeSlot]);
        Assert.False(f.Rig.Weapons.Select(WeaponManager.GrenadeSlot));
    }

    [Fact]
    public void AMagazineEmptiesAtTheRateOfFireAndReloadsOverItsTime()
    {
        // A magazine of 5 is small enough to empty within the test's 0.7 seconds of held fire.
        using var f = Level(0, ("MP5_Clip", 5));
        var input = new ScriptedInput();
        f.Rig.Input.Source = input;
        f.RunGameSeconds(1f);
        var w = f.Rig.Weapons.CurrentWeaponBehaviour!;
        input.Hold(PlayerButtons.Fire);
        f.RunGameSeconds(0.2f);
        // The count is a range because the number of shots in 0.2 seconds depends on how the steps
        // fall against the rate of fire.
        Assert.InRange(w.shotsFired, 2, 4);
        f.RunGameSeconds(0.5f);
        // The trigger is still held, so a count that stops at exactly 5 shows that the reload
        // blocks further shots.
        Assert.Equal(5, w.shotsFired);
        Assert.True(w.IsReloading);
        // The trigger has to be up before the reload ends, or new shots would take rounds from the
        // fresh magazine and the last check would fail.
        input.Release(PlayerButtons.Fire);
        f.RunGameSeconds(w.reloadTime + 0.1f);
        Assert.Equal(5, w.bulletsLeft);
    }

    [Fact]
    public void AShotFromTheEyeHurtsWhatItHitsSquadMatesIncluded()
    {
        using var f = Level(0, ("autofire", 1));
        f.RunGameSeconds(1f);
        var eye = f.Rig.Camera.Transform;
        var enemy = Dummy.At(f.World, f.Player.Transform.Position + f.Player.Transform.Forward * 15f);
        f.Host.Step();
        var w = f.Rig.Weapons.CurrentWeaponBehaviour!;
        // Without spread the shot goes straight along the view, so the hit does not hang on
        // chance.
        w.spreadHip = w.spreadMove = 0f;
        int landed = 0;
        f.Rig.Weapons.HitLanded += _ => landed++;
        w.Fire();
        Assert.Equal(15f, enemy.taken);
        Assert.Equal(1, landed);
        // The dummy now counts as a squad mate. A bullet hurts him all the same, unlike a
        // grenade's blast, which spares its own faction.
        enemy.faction = 1;
        // The wait lets the rate of fire allow another shot; without it the second Fire could be
        // refused.
        f.RunGameSeconds(0.2f);
        w.Fire();
        Assert.Equal(30f, enemy.taken);
        Assert.True(eye.Position.Y > 1f);
        // The fallen take no more and mark nothing.
        enemy.dead = true;
        f.RunGameSeconds(0.2f);
        w.Fire();
        // Two hits landed from three shots: the squad mate's was marked, the dead dummy's was not,
        // and the damage stays at 2 x 15.
        Assert.Equal((30f, 2), (enemy.taken, landed));
    }
}

/// <summary>A thrown grenade bounces, waits out its fuse, and hurts what it can see, less the farther off.</summary>
public sealed class GrenadeTests
{
    /// <summary>
    /// Spawns a grenade from the template without the grenade weapon, so no count or throw interval
    /// is involved. Faction 1 is the side its blast spares.
    /// </summary>
    private static Grenade Throw(RigFixture f, Vector3 at, Vector3 velocity)
    {
        var o = f.World.Instantiate(f.Rig.GrenadeTemplate);
        o.Transform.Position = at;
        o.SetActive(true);
        o.GetComponent<Rigidbody>()!.Velocity = velocity;
        var g = o.GetComponent<Grenade>()!;
        g.faction = 1;
        return g;
    }

    /// <summary>The rig alone with <paramref name="count"/> grenades, the grenade in hand and ready.</summary>
    private static GrenadeWeapon Holding(RigFixture f, int count)
    {
        var m = f.Rig.Weapons;
        var g = m.Grenade!;
        g.SetCount(count);
        // With a count of 0 Select must refuse, so the helper then returns a grenade weapon that
        // is not in hand. The count is set first because it decides whether the slot can be
        // selected.
        Assert.Equal(count != 0, m.Select(WeaponManager.GrenadeSlot));
        f.Host.RunFor(1f);
        return g;
    }

    /// <summary>
    /// Finds the grenades out in the world; the template is not among them, as the tests that
    /// expect an empty list rely on.
    /// </summary>
    private static List<Grenade> Thrown(RigFixture f)
    {
        var list = new List<Grenade>();
        f.World.FindObjectsOfType(list);
        return list;
    }

    [Fact]
    public void AThrowLeavesFromBeforeTheEyeAlongTheViewWithHalfTheRunAndWaitsItsInterval()
    {
        using var f = new RigFixture();
        var g = Holding(f, 3);
        f.Input.Next.Move = new Vector2(0f, 1f);
        f.Host.RunFor(1f);
        var eye = f.Rig.Weapons.Eye!;
        var run = f.Rig.Motor.Mover!.Velocity;
        // The player must really be running, or the half of his velocity added to the throw would
        // be too small to tell. At 3 units per second it is 1.5, well over the 0.05 tolerance
        // below.
        Assert.True(run.Length() > 3f);
        g.Fire();
        g.Fire(); // the same moment: still one
        var thrown = Assert.Single(Thrown(f));
        // A little ahead, to the right and below the eye: in view, clear of the body.
        var from = eye.Position + eye.Forward * 0.6f + eye.Right * 0.15f - new Vector3(0f, 0.1f, 0f);
        Assert.True(Vector3.Distance(from, thrown.Transform.Position) < 0.01f, $"{thrown.Transform.Position} for {from}");
        // The upward part follows the world's vertical, not the eye's, and half the run is added:
        // running at 4 gives the grenade 2 more in that direction.
        var velocity = eye.Forward * g.throwSpeed + Vector3.UnitY * g.throwUp + run * 0.5f;
        var body = thrown.GetComponent<Rigidbody>()!;
        Assert.True(Vector3.Distance(velocity, body.Velocity) < 0.05f, $"{body.Velocity} for {velocity}");
        Assert.Equal((2, 2), (g.ammo, f.World.Store.GetInt("gernade")));

        // Half an interval is too soon and the throw is refused; the 0.6 that follows makes 1.1
        // intervals, enough for the second one.
        f.Host.RunFor(g.throwInterval * 0.5f);
        g.Fire();
        Assert.Single(Thrown(f));
        f.Host.RunFor(g.throwInterval * 0.6f);
        g.Fire();
        Assert.Equal(2, Thrown(f).Count);
        Assert.Equal(1, f.World.Store.GetInt("gernade"));
    }

    [Fact]
    public void ThePlayersOwnBlastSparesHimHurtsTheRestMarksItsHitsAndRingsForItsClip()
    {
        Dummy enemy = null!;
        using var f = new RigFixture(w => enemy = Dummy.At(w, new Vector3(0f, 0f, 3f)));
        var g = Holding(f, 1);
        var marked = new List<Platform.IDamageable>();
        f.Rig.Weapons.HitLanded += marked.Add;
        var audio = f.Rig.Weapons.Audio!;
        Assert.False(audio.IsPlaying);
        g.Fire();
        Assert.True(audio.IsPlaying);
        var thrown = Assert.Single(Thrown(f));
        // Counted after the throw, so that only the effects of the blast can raise the number.
        int particles = f.World.Rendering.Effects.Count;
        // Set off at once instead of waiting for the fuse, while the grenade is still close to the
        // player. His full 100 points below therefore show that he was spared, not that he was out
        // of reach.
        thrown.Explode();

        Assert.Equal(100f, f.Rig.Vitals.hitPoints);
        Assert.True(enemy.taken > 0f);
        Assert.Equal(enemy, Assert.Single(marked));
        Assert.True(enemy.last.ByPlayer && enemy.last.Explosion);
        Assert.Same(f.Rig.Player, enemy.last.Shooter);
        Assert.True(f.World.Rendering.Effects.Count > particles);

        // The clip is taken before the next step, because an exploded grenade is destroyed.
        var clip = thrown.blastClip!;
        f.Host.Step();
        var bang = f.World.Find("Blast");
        Assert.NotNull(bang);
        Assert.True(bang.GetComponent<Engine.Audio.AudioSource>()!.IsPlaying);
        // The sound has its own object, which must outlast the clip by about 0.1 seconds and be
        // gone 0.2 seconds later. Removing it sooner would cut the sound short.
        f.Host.RunFor(clip.Length + 0.1f);
        Assert.NotNull(f.World.Find("Blast"));
        f.Host.RunFor(0.2f);
        Assert.Null(f.World.Find("Blast"));
    }

    /// <summary>No grenade leaves with none left, nor from a fallen player.</summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void NoThrowWithNoneLeftOrOnceFallen(int count, bool fallen)
    {
        using var f = new RigFixture();
        var g = Holding(f, count);
        if (fallen) f.Rig.Vitals.ApplyDamage(1000f);
        // Throw is called directly, so the refusal has to come from it and not only from Fire.
        // Neither the weapon's count nor the saved one may change.
        g.Throw();
        Assert.Empty(Thrown(f));
        Assert.Equal((count, count), (g.ammo, f.World.Store.GetInt("gernade")));
    }

    [Fact]
    public void ItBouncesOffTheGroundAndNeverFallsThrough()
    {
        using var f = new RigFixture();
        var g = Throw(f, new Vector3(0f, 3f, 10f), new Vector3(0f, -12f, 8f));
        // The two runs bracket the fuse: after 2 seconds the grenade is whole, after 3.1 it has
        // exploded and its object is destroyed.
        f.Host.RunFor(2f);
        Assert.True(g.bounces > 0);
        Assert.InRange(g.Transform.Position.Y, 0f, 0.5f);
        Assert.True(g.Transform.Position.Z > 10.5f);
        Assert.False(g.exploded);
        f.Host.RunFor(1.1f);
        Assert.True(g.exploded);
        Assert.True(g.SceneObject.IsDestroyed);
    }

    [Fact]
    public void ABounceKnocksOnceAndIsHeard()
    {
        using var f = new RigFixture();
        var g = Throw(f, new Vector3(0f, 3f, 10f), Vector3.Zero);
        // One step from a height of 3 is too short to reach the ground, so the silence checked
        // next is that of a grenade still in the air.
        f.Host.Step();
        var audio = g.GetComponent<Engine.Audio.AudioSource>()!;
        Assert.False(audio.IsPlaying);
        // One knock on the ground reaches it as two contacts in a row.
        g.OnCollisionEnter(default!);
        g.OnCollisionEnter(default!);
        Assert.Equal(1, g.bounces);
        Assert.True(audio.IsPlaying);
    }

    [Fact]
    public void DamageFallsOffWithDistanceAndStopsAtTheEdge()
    {
        Dummy near = null!, far = null!, outside = null!, friend = null!;
        // The blast is set off near (0, 0, 20). The near dummy stands 2 away, the far one 6 and
        // the outside one 10. The friend is also 2 away, so only his faction can explain his
        // taking no damage.
        using var f = new RigFixture(w =>
        {
            near = Dummy.At(w, new Vector3(2f, 0f, 20f));
            far = Dummy.At(w, new Vector3(-6f, 0f, 20f));
            outside = Dummy.At(w, new Vector3(0f, 0f, 30f));
            friend = Dummy.At(w, new Vector3(0f, 0f, 18f));
            friend.faction = 1;
        });
        // A soldier is several zones (head, body, limbs): the blast takes him once.
        var head = f.World.CreateObject("Head", near.SceneObject);
        head.Layer = GameLayers.HitZone;
        head.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
        head.AddComponent<SphereCollider>().Radius = 0.15f;
        var g = Throw(f, new Vector3(0f, 0.1f, 20f), Vector3.Zero);
        f.Host.Step();
        g.Explode();
        // The second call must do nothing, or the hit counts below would be 2.
        g.Explode();
        Assert.Equal(1, near.hits);
        Assert.Equal(1, far.hits);
        // The harm travels outward from the blast (what the victim turns to).
        var outward = Vector3.Normalize(new Vector3(-6f, 0.9f, 20f) - new Vector3(0f, 0.25f, 20f));
        Assert.True(Vector3.Distance(outward, far.last.Direction) < 0.01f, $"{far.last.Direction}");
        Assert.True(near.taken > far.taken && far.taken > 0f);
        var center = new Vector3(0f, 0.25f, 20f);
        // The near dummy is about 2.10 from the blast by the same measure; the tolerance of 0.5
        // leaves room for the grenade's small move during the step.
        Assert.Equal(g.DamageAt(Vector3.Distance(center, new Vector3(2f, 0.9f, 20f))), near.taken, 0.5f);
        Assert.Equal(0f, outside.taken);
        Assert.Equal(0f, friend.taken);
        Assert.Equal(0f, g.DamageAt(g.radius));
        // Past the radius the result stays at 0 and does not go negative, which would heal the
        // victim.
        Assert.Equal(0f, g.DamageAt(g.radius * 2f));
        Assert.Equal(g.maxDamage, g.DamageAt(0f));
    }

    [Fact]
    public void AWallBetweenShieldsWhatStandsBehindIt()
    {
        Dummy open = null!, hidden = null!;
        using var f = new RigFixture(w =>
        {
            // Both dummies stand 3 from the blast on opposite sides, so without the wall they
            // would take the same damage. The wall at x = 1.5 lies between the blast and the
            // hidden one only.
            open = Dummy.At(w, new Vector3(-3f, 0f, 20f));
            hidden = Dummy.At(w, new Vector3(3f, 0f, 20f));
            RigFixture.Wall(w, new Vector3(1.5f, 1.5f, 20f), new Vector3(0.4f, 3f, 4f));
        });
        var g = Throw(f, new Vector3(0f, 0.1f, 20f), Vector3.Zero);
        f.Host.Step();
        g.Explode();
        Assert.True(open.taken > 0f);
        Assert.Equal(0f, hidden.taken);
    }
}
