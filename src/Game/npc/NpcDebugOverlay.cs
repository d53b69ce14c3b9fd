using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Game.Platform;
using Dustline.Game.Platform.FpsKit;

namespace Dustline.Game.Npc;

/// <summary>
/// The developer's view of what every soldier thinks: where it stands, where its eyes are, where it
/// aims and whether that line is clear, whom it targets and how wide it is. On when the developer
/// setting is set, or for a soldier whose <c>drawDebugGizmos</c> is on. Lives beside the registry.
/// </summary>
public sealed class NpcDebugOverlay : Behaviour
{
    [NonSerialized] private NPCRegistry? _registry;

    public static readonly Rgba Yellow = new(1f, 0.92f, 0.2f, 0.95f);
    public static readonly Rgba Red = new(1f, 0.2f, 0.15f, 0.95f);
    public static readonly Rgba Green = new(0.25f, 1f, 0.3f, 0.95f);
    public static readonly Rgba Blue = new(0.25f, 0.45f, 1f, 0.95f);

    /// <summary>Whether the developer setting shows every soldier's markers.</summary>
    public bool ShowAll => World.Store.GetInt(DesktopSettings.DebugOverlay) != 0;

    protected override void Start() => _registry = GetComponent<NPCRegistry>();

    protected override void LateUpdate()
    {
        if (_registry == null) return;
        bool all = ShowAll;
        var effects = World.Rendering.Effects;
        var list = _registry.Npcs;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not AI brain || brain.IsDestroyPending || !(all || brain.drawDebugGizmos)) continue;
            brain.DrawMarkers(effects);
        }
    }

    /// <summary>A marker sphere of radius 0.2 that lasts one frame.</summary>
    internal static void Sphere(Effects effects, Vector3 at, Rgba color, float radius = 0.2f)
    {
        effects.Emit(new Particle
        {
            Position = at,
            Life = 0.001f,
            StartSize = radius * 2f,
            EndSize = radius * 2f,
            StartColor = color,
            EndColor = color,
            // Solid, so the colours read on bright sand and snow alike.
            Additive = false,
        });
    }

    internal static void Line(Effects effects, Vector3 from, Vector3 to, Rgba color)
    {
        var d = to - from;
        float length = d.Length();
        int n = Math.Clamp((int)(length / 0.35f), 1, 200);
        for (int i = 0; i <= n; i++) Sphere(effects, from + d * (i / (float)n), color, 0.06f);
    }
}
