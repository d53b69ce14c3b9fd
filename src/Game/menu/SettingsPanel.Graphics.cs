using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.UI;
using Dustline.Game.Platform;

namespace Dustline.Game.Menu;

/// <summary>
/// The graphics rows: a preset, and the three settings it stands for, each stepped through by its
/// button and written to the store at once (the window's renderer reads them every frame).
/// </summary>
public sealed partial class SettingsPanel
{
    public Text? PresetText, RenderScaleText, LightingText, DrawDistanceText;
    public SceneObject? GraphicsPannel;

    public void OpenGraphics()
    {
        GraphicsPannel?.SetActive(true);
        Refresh();
    }

    public void CloseGraphics() => GraphicsPannel?.SetActive(false);

    /// <summary>Low, Medium, High in turn; from mixed settings the next is Low.</summary>
    public void NextPreset()
    {
        var store = World.Store;
        var now = GraphicsSettings.Matching(GraphicsSettings.Get(store));
        var next = now is { } p ? (GraphicsPreset)(((int)p + 1) % 3) : GraphicsPreset.Low;
        GraphicsSettings.Apply(store, next);
        Refresh();
    }

    public void NextRenderScale()
    {
        var prefs = GraphicsSettings.Get(World.Store);
        GraphicsSettings.Set(World.Store, prefs with { RenderScale = NextOf(GraphicsSettings.RenderScales, prefs.RenderScale) });
        Refresh();
    }

    public void NextLighting()
    {
        var prefs = GraphicsSettings.Get(World.Store);
        GraphicsSettings.Set(World.Store, prefs with { VertexLighting = !prefs.VertexLighting });
        Refresh();
    }

    public void NextDrawDistance()
    {
        var prefs = GraphicsSettings.Get(World.Store);
        GraphicsSettings.Set(World.Store, prefs with { DrawDistance = NextOf(GraphicsSettings.DrawDistances, prefs.DrawDistance) });
        Refresh();
    }

    /// <summary>The offered value after the one held (the first after the last, or after a value not offered).</summary>
    private static float NextOf(float[] offered, float now)
    {
        for (int k = 0; k < offered.Length; k++)
        {
            if (offered[k] > now + 0.001f) return offered[k];
        }
        return offered[0];
    }

    private void RefreshGraphics()
    {
        var prefs = GraphicsSettings.Get(World.Store);
        var inv = CultureInfo.InvariantCulture;
        Set(PresetText, GraphicsSettings.Matching(prefs) switch
        {
            GraphicsPreset.Low => "LOW",
            GraphicsPreset.Medium => "MEDIUM",
            GraphicsPreset.High => "HIGH",
            _ => "CUSTOM",
        });
        Set(RenderScaleText, (prefs.RenderScale * 100f).ToString("0", inv) + " %");
        Set(LightingText, prefs.VertexLighting ? "FAST (PER VERTEX)" : "FULL (PER PIXEL)");
        Set(DrawDistanceText, (prefs.DrawDistance * 100f).ToString("0", inv) + " %");
    }
}
