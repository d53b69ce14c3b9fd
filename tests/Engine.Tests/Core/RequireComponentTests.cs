/*
 * Checks how attributes on a behaviour pull in the components it depends on. Pilot needs Craft,
 * which in turn needs a Rigidbody and some Collider, so adding a Pilot exercises the whole chain.
 * Broken names an abstract type with no default and therefore cannot be satisfied.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;

namespace Dustline.Engine.Tests.Core;

public sealed class RequireComponentTests
{
    [RequireComponent(typeof(Rigidbody))]
    [RequireComponent(typeof(Collider), Default = typeof(SphereCollider))]
    private sealed class Craft : Behaviour
    {
        public Rigidbody? BodyAtAwake;
        /// <summary>
        /// Recording the body here shows whether it was already present when Awake ran, not merely
        /// by the end of the build.
        /// </summary>
        protected internal override void Awake() => BodyAtAwake = GetComponent<Rigidbody>();
    }

    [RequireComponent(typeof(Craft))]
    private sealed class Pilot : Behaviour { }

    [RequireComponent(typeof(Collider))]
    private sealed class Broken : Behaviour { }

    [Fact]
    public void WhatIsRequiredComesFirstAndOnlyWhenMissing()
    {
        using var t = new TestWorld();
        SceneObject plane = null!, boxed = null!;
        t.Build(w =>
        {
            plane = w.CreateObject("Plane");
            plane.AddComponent<Pilot>();
            boxed = w.CreateObject("Boxed");
            boxed.AddComponent<BoxCollider>();
            boxed.AddComponent<Craft>();
        });
        var types = plane.Components.Select(c => c.GetType()).ToArray();
        // Requirements are resolved depth first: Pilot asks for Craft, Craft asks for its two, and
        // each is added before the one that asked.
        Assert.Equal(new[] { typeof(Rigidbody), typeof(SphereCollider), typeof(Craft), typeof(Pilot) }, types);
        Assert.NotNull(plane.GetComponent<Craft>()!.BodyAtAwake);
        // A BoxCollider is a Collider, so the requirement is already met and the default sphere is
        // not added.
        Assert.Single(boxed.Components, c => c is Collider);
        Assert.IsType<BoxCollider>(boxed.GetComponent<Collider>());
    }

    [Fact]
    public void ACopyKeepsTheTemplatesComponentsWithoutAddingMore()
    {
        using var t = new TestWorld();
        SceneObject template = null!;
        t.Build(w =>
        {
            template = w.CreateObject("Template");
            template.AddComponent<Pilot>();
            template.SetActive(false);
        });
        var copy = t.World.Instantiate(template);
        // The copy already gets the required components from the template; resolving the
        // attributes again on top of that would raise the count.
        Assert.Equal(template.Components.Count, copy.Components.Count);
    }

    [Fact]
    public void AnAbstractRequirementWithoutADefaultIsAClearError()
    {
        using var t = new TestWorld();
        var o = t.World.CreateObject("O");
        var e = Assert.Throws<InvalidOperationException>(() => o.AddComponent<Broken>());
        Assert.Contains("Collider", e.Message, StringComparison.Ordinal);
    }
}
