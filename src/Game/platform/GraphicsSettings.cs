using Dustline.Engine.Storage;

namespace Dustline.Game.Platform;

/// <summary>The three named levels of picture quality; each sets render scale, lighting and draw distance.</summary>
public enum GraphicsPreset
{
    Low = 0,
    Medium = 1,
    High = 2,
}

/// <summary>
/// What the window's renderer applies, read from the store every frame so a change shows at once.
/// <paramref name="RenderScale"/> is the share of the window's width and height the 3D scene is drawn
/// at (the interface is always drawn at the window's own size); <paramref name="VertexLighting"/> works
/// light and fog out per corner instead of per pixel, for software renderers; <paramref name="DrawDistance"/>
/// is the share of each camera's reach that is drawn, with the fog drawn in to meet it.
/// </summary>
public readonly record struct GraphicsPrefs(float RenderScale, bool VertexLighting, float DrawDistance);

/// <summary>The graphics keys of the settings store, their readers, and the presets.</summary>
public static class GraphicsSettings
{
    public const string Preset = "opt_graphics_preset";
    public const string RenderScale = "opt_render_scale";
    public const string VertexLighting = "opt_vertex_lighting";
    public const string DrawDistance = "opt_draw_distance";

    /// <summary>The developer's frame figures on screen (F3 switches it).</summary>
    public const string FrameStatsOverlay = "dev_frame_stats";

    public const float MinRenderScale = 0.5f;
    public const float MinDrawDistance = 0.4f;

    /// <summary>Render scales offered, in the order the settings row steps through them.</summary>
    public static readonly float[] RenderScales = [0.5f, 0.6f, 0.7f, 0.75f, 0.85f, 1f];

    /// <summary>Draw distances offered.</summary>
    public static readonly float[] DrawDistances = [0.6f, 0.8f, 1f];

    public static GraphicsPrefs For(GraphicsPreset preset) => preset switch
    {
        GraphicsPreset.Low => new GraphicsPrefs(0.5f, true, 0.6f),
        GraphicsPreset.Medium => new GraphicsPrefs(0.75f, false, 0.8f),
        _ => new GraphicsPrefs(1f, false, 1f),
    };

    /// <summary>Whether a choice was made yet (by the player or by the first start's measurement).</summary>
    public static bool Chosen(SettingsStore store) => store.HasKey(Preset);

    /// <summary>The saved choice; before any, the High picture.</summary>
    public static GraphicsPrefs Get(SettingsStore store)
    {
        var high = For(GraphicsPreset.High);
        float scale = store.HasKey(RenderScale) ? Clamp(store.GetFloat(RenderScale), MinRenderScale, 1f, high.RenderScale) : high.RenderScale;
        bool vertex = store.HasKey(VertexLighting) ? store.GetInt(VertexLighting) != 0 : high.VertexLighting;
        float reach = store.HasKey(DrawDistance) ? Clamp(store.GetFloat(DrawDistance), MinDrawDistance, 1f, high.DrawDistance) : high.DrawDistance;
        return new GraphicsPrefs(scale, vertex, reach);
    }

    /// <summary>The preset whose settings these are, or null when the player mixed them.</summary>
    public static GraphicsPreset? Matching(GraphicsPrefs prefs)
    {
        foreach (var p in Enum.GetValues<GraphicsPreset>())
        {
            var q = For(p);
            if (MathF.Abs(q.RenderScale - prefs.RenderScale) < 0.001f && q.VertexLighting == prefs.VertexLighting
                && MathF.Abs(q.DrawDistance - prefs.DrawDistance) < 0.001f) return p;
        }
        return null;
    }

    /// <summary>Writes a preset and the settings it stands for.</summary>
    public static void Apply(SettingsStore store, GraphicsPreset preset)
    {
        var prefs = For(preset);
        store.SetInt(Preset, (int)preset);
        store.SetFloat(RenderScale, prefs.RenderScale);
        store.SetInt(VertexLighting, prefs.VertexLighting ? 1 : 0);
        store.SetFloat(DrawDistance, prefs.DrawDistance);
    }

    /// <summary>
    /// Writes one setting by hand; the preset key stays (the choice has been made) and names the
    /// preset these settings now match, if any.
    /// </summary>
    public static void Set(SettingsStore store, GraphicsPrefs prefs)
    {
        store.SetFloat(RenderScale, Math.Clamp(prefs.RenderScale, MinRenderScale, 1f));
        store.SetInt(VertexLighting, prefs.VertexLighting ? 1 : 0);
        store.SetFloat(DrawDistance, Math.Clamp(prefs.DrawDistance, MinDrawDistance, 1f));
        var matching = Matching(Get(store));
        store.SetInt(Preset, matching.HasValue ? (int)matching.Value : -1);
    }

    /// <summary>
    /// The first start's choice from a short measurement of frames drawn at High: the median time of
    /// a frame's work, window and all. A frame that fits well inside a 60th of a second keeps High;
    /// one that would fit at Medium's share of pixels takes Medium; anything slower takes Low.
    /// </summary>
    public static GraphicsPreset FromMeasurement(double medianFrameMs)
    {
        const double Target = 10.0;
        if (!(medianFrameMs > 0) || medianFrameMs <= Target) return GraphicsPreset.High;
        var medium = For(GraphicsPreset.Medium);
        // Software rendering costs by the pixel: the frame shrinks with the area drawn.
        double atMedium = medianFrameMs * medium.RenderScale * medium.RenderScale;
        return atMedium <= Target ? GraphicsPreset.Medium : GraphicsPreset.Low;
    }

    private static float Clamp(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}
