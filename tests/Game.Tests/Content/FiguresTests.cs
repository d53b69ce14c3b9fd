/*
 * Builds a soldier with Figures.BuildSoldier and checks it as a whole: the part hierarchy, the
 * mesh indices, the standing height and what a copy shares with its source. FindDeep looks a part
 * up by name, and Path turns its place in the hierarchy into text that can be compared.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Game.Content;

namespace Dustline.Game.Tests.Content;

public sealed class FiguresTests : IDisposable
{
    private readonly TestWorld _t = new(seed: 4);

    public void Dispose() => _t.Dispose();

    [Fact]
    public void ASoldierIsAHierarchyOfPartsStandingOnItsRoot()
    {
        SceneObject soldier = null!;
        _t.Build(w => soldier = Figures.BuildSoldier(w, "Rifleman", Rgba.Green));

        var renderers = new List<MeshRenderer>();
        soldier.GetComponentsInChildren(renderers);
        // Equal counts mean one renderer for each named part, with none extra.
        Assert.Equal(Figures.PartNames.Length, renderers.Count);
        Assert.All(Figures.PartNames, name => Assert.NotNull(FindDeep(soldier.Transform, name)));
        Assert.Equal("Body/Torso/LeftArm", Path(soldier.Transform, FindDeep(soldier.Transform, Figures.LeftArm)!));

        var bounds = Bounds.Empty;
        foreach (var r in renderers)
        {
            var mesh = r.Mesh!;
            // Three indices make a triangle, and each must point at an existing vertex.
            Assert.Equal(0, mesh.Indices.Length % 3);
            Assert.All(mesh.Indices, i => Assert.True(i < mesh.VertexCount));
            bounds = bounds.Encapsulate(r.WorldBounds);
        }
        // The lowest point lies at the root's height, so placing the root on the ground puts the
        // feet there.
        Assert.InRange(bounds.Min.Y, -0.05f, 0.05f);
        Assert.InRange(bounds.Max.Y, 1.7f, 1.95f);

        // A copy of the soldier shares its meshes and materials but not its arrays.
        var copy = _t.World.Instantiate(soldier);
        var copied = new List<MeshRenderer>();
        copy.GetComponentsInChildren(copied);
        Assert.Same(renderers[0].Mesh, copied[0].Mesh);
        Assert.Same(renderers[0].Material, copied[0].Material);
        Assert.NotSame(renderers[0].Materials, copied[0].Materials);
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        if (t.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (FindDeep(t.GetChild(i), name) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Climbs from the part to the root and then reverses the names; the root's own name is left
    /// out.
    /// </summary>
    private static string Path(Transform root, Transform t)
    {
        var names = new List<string>();
        for (var p = t; p != null && p != root; p = p.Parent) names.Add(p.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
