/*
 * Checks how graphics settings are saved, read back and matched to a preset, using a store held in
 * memory. Apply and Set write, Get reads and holds values to their limits, and Matching compares
 * the result with the presets, giving null for a mix. A last table covers the choice from a
 * measured frame time, where zero and NaN give High.
 */
using Dustline.Engine.Storage;
using Dustline.Game.Platform;

namespace Dustline.Game.Tests.Menu;

public class GraphicsSettingsTests
{
    private static SettingsStore Store() => new(new MemorySettingsBackend());

    [Theory]
    [InlineData(GraphicsPreset.Low)]
    [InlineData(GraphicsPreset.Medium)]
    [InlineData(GraphicsPreset.High)]
    public void APresetWritesItsSettingsAndIsRecognisedInThem(GraphicsPreset preset)
    {
        var store = Store();
        // An untouched store has no choice in it, even though Get already returns usable values.
        Assert.False(GraphicsSettings.Chosen(store));
        GraphicsSettings.Apply(store, preset);
        Assert.True(GraphicsSettings.Chosen(store));
        Assert.Equal(GraphicsSettings.For(preset), GraphicsSettings.Get(store));
        Assert.Equal(preset, GraphicsSettings.Matching(GraphicsSettings.Get(store)));
    }

    [Fact]
    public void SavedValuesOutOfRangeAreHeldToWhatTheRendererCanDo()
    {
        var store = Store();
        // With nothing saved, Get falls back on the values of High.
        Assert.Equal(GraphicsSettings.For(GraphicsPreset.High), GraphicsSettings.Get(store));
        // The bad values go into the store as they are and are corrected on reading: 0.05 and -3
        // come back as the minimums, and 7 comes back as 1.
        store.SetFloat(GraphicsSettings.RenderScale, 0.05f);
        store.SetFloat(GraphicsSettings.DrawDistance, -3f);
        var prefs = GraphicsSettings.Get(store);
        Assert.Equal(GraphicsSettings.MinRenderScale, prefs.RenderScale);
        Assert.Equal(GraphicsSettings.MinDrawDistance, prefs.DrawDistance);
        store.SetFloat(GraphicsSettings.RenderScale, 7f);
        Assert.Equal(1f, GraphicsSettings.Get(store).RenderScale);
    }

    [Fact]
    public void OneSettingChangedByHandLeavesAMixThatNoPresetNames()
    {
        var store = Store();
        GraphicsSettings.Apply(store, GraphicsPreset.Medium);
        // Changes one field of Medium and keeps the rest, the smallest difference that must stop
        // the match.
        GraphicsSettings.Set(store, GraphicsSettings.Get(store) with { VertexLighting = true });
        Assert.Null(GraphicsSettings.Matching(GraphicsSettings.Get(store)));
        Assert.True(GraphicsSettings.Chosen(store));
        // Put back, it is Medium again.
        GraphicsSettings.Set(store, GraphicsSettings.Get(store) with { VertexLighting = false });
        // Read from the store, not through Matching, so this shows that Set itself saves the
        // number of the preset it recognises.
        Assert.Equal((int)GraphicsPreset.Medium, store.GetInt(GraphicsSettings.Preset));
    }

    /// <summary>The first start's choice: well inside a 60th of a second stays High; what Medium's pixels would fit takes Medium.</summary>
    [Theory]
    [InlineData(0.0, GraphicsPreset.High)]
    [InlineData(double.NaN, GraphicsPreset.High)]
    [InlineData(6.0, GraphicsPreset.High)]
    [InlineData(10.0, GraphicsPreset.High)]
    [InlineData(14.0, GraphicsPreset.Medium)]
    [InlineData(17.7, GraphicsPreset.Medium)]
    [InlineData(18.0, GraphicsPreset.Low)]
    [InlineData(60.0, GraphicsPreset.Low)]
    public void TheFirstStartsMeasurementPicksThePresetThatFits(double medianMs, GraphicsPreset expected)
        => Assert.Equal(expected, GraphicsSettings.FromMeasurement(medianMs));
}
