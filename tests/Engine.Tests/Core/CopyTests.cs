/*
 * Checks that World.Instantiate makes a deep copy of an object tree whose inner references are
 * redirected to the copy, while references to objects outside the tree stay shared. Soldier and
 * Loadout hold one field for each kind of data the copy has to treat in its own way. The single
 * test builds a template, copies it, compares the references, then writes to the copy and reads
 * the template to prove that they share no containers.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Tests.Core;

public class CopyTests
{
    [Serializable]
    private sealed class Loadout
    {
        public int Rounds = 30;
        public SceneObject? Muzzle;
    }

    private sealed class Soldier : Behaviour
    {
        public int Health = 100;
        public int[] Spots = [1, 2, 3];
        public List<string> Orders = ["hold"];
        public Dictionary<string, int> Ammo = new(StringComparer.OrdinalIgnoreCase) { ["rifle"] = 30 };
        public HashSet<SceneObject> Seen = new();
        public SceneObject? Head;          // inside the template
        public Soldier? Buddy;             // inside the template (itself)
        public SceneObject? Level;         // outside: stays shared
        public Loadout Gear = new();
        public Action? OnDeath;
        public int Deaths;
        /// <summary>
        /// Left out of the copy: the template is given 7, yet the copy shows -1, the value its own
        /// initializer sets.
        /// </summary>
        [NonSerialized] public int Bookkeeping = -1;
        public int Awakened;

        public void Die() => Deaths++;
        protected internal override void Awake() => Awakened++;
    }

    [Fact]
    public void ACopyIsIndependentAndPointsAtItsOwnParts()
    {
        using var t = new TestWorld();
        SceneObject template = null!, level = null!;
        Soldier original = null!;
        t.Build(w =>
        {
            level = w.CreateObject("Level");
            template = w.CreateObject("Enemy");
            template.Tag = "Enemy";
            template.Layer = 9;
            var head = w.CreateObject("Head", template);
            head.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
            var hidden = w.CreateObject("Hidden", template);
            hidden.SetActive(false);
            original = template.AddComponent<Soldier>();
            original.Head = head;
            original.Buddy = original;
            original.Level = level;
            // Reaches the head through a plain nested object, so the redirecting has to go deeper
            // than the component's own fields.
            original.Gear.Muzzle = head;
            original.Seen.Add(head);
            original.OnDeath = original.Die;
            original.Bookkeeping = 7;
            // Switched off inside the build, so the copy starts inactive too and its Awake waits
            // until SetActive(true) near the end of the test.
            template.SetActive(false);
        });

        var copy = t.World.Instantiate(template, new Vector3(10, 0, 5), Quaternion.Identity);
        var s = copy.GetComponent<Soldier>()!;

        Assert.Equal(("Enemy", "Enemy", 9, false), (copy.Name, copy.Tag, copy.Layer, copy.ActiveSelf));
        Assert.False(copy.Transform.Find("Hidden")!.SceneObject.ActiveSelf);
        Assert.Equal(0, s.Awakened); // inactive like its template: not woken yet

        // Inner references point at the copy's parts; outer ones are shared.
        Assert.Same(copy.Transform.Find("Head")!.SceneObject, s.Head);
        Assert.Same(s, s.Buddy);
        Assert.Same(level, s.Level);
        Assert.Same(s.Head, s.Gear.Muzzle);
        // The head keeps its local offset under the new root: (10, 0, 5) plus (0, 1.7, 0) gives
        // (10, 1.7, 5).
        Assert.Equal(new Vector3(10, 1.7f, 5), s.Head!.Transform.Position);
        Assert.Equal(-1, s.Bookkeeping);

        // Writing into the copy leaves the template alone.
        s.Health = 5;
        s.Spots[0] = 99;
        s.Orders.Add("charge");
        s.Gear.Rounds = 0;
        s.Ammo["RIFLE"] = 0; // the copy keys its ammunition the template's way
        // The set must hold the copy's head and nothing else; the template's head left beside it
        // would make Assert.Single fail.
        Assert.Same(s.Head, Assert.Single(s.Seen));
        Assert.Equal(100, original.Health);
        Assert.Equal(1, original.Spots[0]);
        Assert.Equal(["hold"], original.Orders);
        Assert.Equal(30, original.Gear.Rounds);
        Assert.Equal(30, original.Ammo["rifle"]);
        Assert.Equal(0, s.Ammo["rifle"]);

        // A handler bound to the template's component fires on the copy's.
        s.OnDeath!();
        Assert.Equal((1, 0), (s.Deaths, original.Deaths));

        copy.SetActive(true);
        Assert.Equal(1, s.Awakened);
        t.World.Destroy(copy);
        t.Step();
        // Destroying the copy must not reach back into the template, whose first child is still
        // there.
        Assert.False(template.IsDestroyed);
        Assert.Equal("Head", template.Transform.GetChild(0).Name);
    }
}
