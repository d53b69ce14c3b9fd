/*
 * Checks the automatic trigger, the sniper rifle's skins and the soldiers' costumes. The trigger
 * tests call Build, which writes the settings, sets up a sight and four weapons that only count
 * shots, and steps once; the test then adds a target, steps again and reads the counts. The skin
 * and costume tests use a plain test world instead: they write the store, build the objects, step
 * once and read the materials off the renderers.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Player;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Player;

/// <summary>A weapon that only counts the calls of its fire operation.</summary>
internal sealed class CountingWeapon : WeaponBehaviour
{
    public int fired;

    /// <summary>
    /// No ammunition or rate of fire is involved, so the count is exactly the number of times the
    /// trigger was pulled.
    /// </summary>
    public override void Fire() => fired++;
}

public sealed class AutoFireAndSkinsTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so resetting here and in Dispose
    /// keeps static game state from leaking in from earlier tests or out to later ones.
    /// </summary>
    public AutoFireAndSkinsTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    private sealed class Range : IDisposable
    {
        public LevelFixture F = null!;
        public AutoFire Auto = null!;
        public CountingWeapon Mp5 = null!, Ak47 = null!, Sniper = null!, M4 = null!;
        /// <summary>
        /// The order matters: the expected index in the weapon order test points into this array.
        /// </summary>
        public CountingWeapon[] All => [Mp5, Ak47, Sniper, M4];

        public void Dispose() => F.Dispose();
    }

    /// <summary>A level with a bare automatic trigger on a sight line along +z from (500, 1, 0), and four counting weapons, those named in <paramref name="active"/> out.</summary>
    private static Range Build(int mode, bool autoFire, string active = "MP5")
    {
        var r = new Range();
        r.F = LevelFixture.Create(s =>
        {
            LevelFixture.FirstLaunch(s);
            s.SetInt("mode", mode);
            // The stored value is inverted: 0 means the automatic trigger is on, 1 means off.
            s.SetInt("autofire", autoFire ? 0 : 1);
        });
        var w = r.F.World;
        var eye = w.CreateObject("Sights");
        eye.Transform.Position = new Vector3(500f, 1f, 0f);
        CountingWeapon Gun(string name)
        {
            var o = w.CreateObject(name);
            // An empty list splits into one empty string, which matches no weapon name, so all
            // four stay inactive.
            o.SetActive(active.Split(' ').Contains(name));
            return o.AddComponent<CountingWeapon>();
        }
        r.Mp5 = Gun("MP5");
        r.Ak47 = Gun("Ak47");
        r.Sniper = Gun("Sniper");
        r.M4 = Gun("M4");
        r.Auto = eye.AddComponent<AutoFire>();
        r.Auto.MP5 = r.Mp5.SceneObject;
        r.Auto.Ak47 = r.Ak47.SceneObject;
        r.Auto.Sniper = r.Sniper.SceneObject;
        r.Auto.M4 = r.M4.SceneObject;
        // This step runs before any target is placed, so the counts still stand at zero when a
        // test adds its dummy.
        r.F.Host.Step();
        return r;
    }

    /// <summary>
    /// The two rows at 80 units differ only in mode: mode 5 has a range of 100 and fires, mode 0
    /// has 50 and does not. The other rows that hold fire each change one thing from the first.
    /// </summary>
    [Theory]
    [InlineData(true, "enemy", false, 30f, 0, true, 2)]
    [InlineData(false, "enemy", false, 30f, 0, false, 2)]
    [InlineData(true, "enemy", true, 30f, 0, false, 2)]
    [InlineData(true, "Untagged", false, 30f, 0, false, 2)]
    [InlineData(true, "enemy", false, 80f, 5, true, 2)]
    [InlineData(true, "enemy", false, 80f, 0, false, 2)]
    // The player's rounds hurt his squad: the trigger never pulls itself on one, whatever its tag says.
    [InlineData(true, "enemy", false, 30f, 0, false, 1)]
    public void TheTriggerPullsItselfOnlyOnALivingEnemyInRangeWithTheToggleOn(bool toggle, string tag, bool dead, float distance, int mode, bool fires, int faction)
    {
        using var r = Build(mode, toggle);
        var target = Dummy.At(r.F.World, new Vector3(500f, 0f, distance), tag);
        target.dead = dead;
        target.faction = faction;
        r.F.Host.Step(3);
        Assert.Equal(mode == 5 ? 100f : 50f, r.Auto.weaponRange);
        Assert.Equal(fires, r.Mp5.fired > 0);
        // One shot per step: three steps with the target in sight give exactly three.
        if (fires) Assert.Equal(3, r.Mp5.fired);
    }

    /// <summary>
    /// Each row takes away the weapon that fired in the row before. An index of -1 matches no
    /// weapon, so all four counts must be 0.
    /// </summary>
    [Theory]
    [InlineData("MP5 M4", 0)]
    [InlineData("Ak47 Sniper M4", 1)]
    [InlineData("Sniper M4", 2)]
    [InlineData("M4", 3)]
    [InlineData("", -1)]
    public void OnlyTheFirstWeaponOutFiresInTheOrderMP5Ak47SniperM4(string active, int fires)
    {
        using var r = Build(0, true, active);
        Dummy.At(r.F.World, new Vector3(500f, 0f, 20f));
        r.F.Host.Step();
        for (int i = 0; i < 4; i++) Assert.Equal(i == fires ? 1 : 0, r.All[i].fired);
    }

    private static readonly Material A = new("a", Rgba.White), B = new("b", Rgba.White), C = new("c", Rgba.White);
    private static readonly Material[] Skins = [new("skin 0", Rgba.White), new("skin 1", Rgba.White), new("skin 2", Rgba.White)];

    /// <summary>
    /// Weapons 3, 4 and 5 pick skins 0, 1 and 2. Any other number here leaves the rifle's own first
    /// material in place.
    /// </summary>
    [Theory]
    [InlineData(4, "skin 1")]
    [InlineData(3, "skin 0")]
    [InlineData(5, "skin 2")]
    [InlineData(1, "a")]
    [InlineData(7, "a")]
    public void TheSniperRifleWearsTheSkinOfTheEquippedVariant(int weapon, string slot0)
    {
        using var t = new TestWorld();
        // Written before the object is built, so the value is there whenever the component reads
        // it.
        t.World.Store.SetInt("weapon", weapon);
        t.Build(w =>
        {
            var o = w.CreateObject("Rifle");
            o.AddComponent<MeshRenderer>().Materials = [A, B];
            o.AddComponent<ChangeMaterial>().theNewMaterial = Skins;
        });
        t.Step();
        var r = t.World.Find("Rifle")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(slot0, r.Materials[0].Name);
        Assert.Same(B, r.Materials[1]);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(0)]
    public void TeamAndDeathmatchSoldiersAllWearTheSameCostumeOthersADrawnOne(int mode)
    {
        // A fixed seed keeps the draws repeatable. With even draws, roughly one seed in forty
        // would miss one of the six pairings in thirty soldiers, so a new seed may fail the last
        // check.
        using var t = new TestWorld(seed: 5);
        t.World.Store.SetInt("mode", mode);
        var firsts = new HashSet<string>();
        t.Build(w =>
        {
            for (int i = 0; i < 30; i++)
            {
                var o = w.CreateObject("Soldier " + i);
                // Both slots start as C, which the second list lacks, so a costume that was never
                // applied shows up as a wrong pairing.
                o.AddComponent<MeshRenderer>().Materials = [C, C];
                var c = o.AddComponent<CostumeSet1>();
                c.theNewMaterial = [A, B, C];
                c.theNewMaterial2 = [A, B];
            }
        });
        t.Step();
        for (int i = 0; i < 30; i++)
        {
            var m = t.World.Find("Soldier " + i)!.GetComponent<MeshRenderer>()!.Materials;
            // In modes 3 and 4 both slots take the entry at index 1, which is B in either list.
            if (mode is 3 or 4) Assert.Equal((B, B), (m[0], m[1]));
            firsts.Add(m[0].Name + m[1].Name);
        }
        // Otherwise every pairing of the two lists turns up among thirty soldiers.
        Assert.Equal(mode is 3 or 4 ? 1 : 6, firsts.Count);
    }
}
