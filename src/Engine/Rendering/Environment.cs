using Dustline.Engine.Core;
namespace Dustline.Engine.Rendering;

public enum FogMode
{
    Off,
    /// <summary>None before <see cref="Fog.Start"/>, full at <see cref="Fog.End"/>.</summary>
    Linear,
    /// <summary>1 - e^(-density x distance): thickens without ever quite closing in.</summary>
    Exponential,
}

/// <summary>Haze toward the sky's horizon colour (or its own colour) with distance from the camera.</summary>
public sealed class Fog
{
    public FogMode Mode = FogMode.Linear;
    public float Start = 60f;
    public float End = 450f;
    public float Density = 0.004f;

    /// <summary>When unset the fog takes the sky's horizon colour, so far things melt into the sky.</summary>
    public Rgba? Color;

    /// <summary>How much fog lies between the camera and a point at that distance, 0 to 1.</summary>
    public float Amount(float distance) => Mode switch
    {
        FogMode.Linear => End <= Start ? (distance >= End ? 1f : 0f) : Math.Clamp((distance - Start) / (End - Start), 0f, 1f),
        FogMode.Exponential => 1f - MathF.Exp(-Density * MathF.Max(0f, distance)),
        _ => 0f,
    };

    public Rgba ColorWith(Sky sky) => Color ?? sky.Horizon;
}

/// <summary>The gradient behind the scene; also the sky and ground colours of the ambient light.</summary>
public sealed class Sky
{
    public Rgba Top = new(0.28f, 0.48f, 0.78f);
    public Rgba Horizon = new(0.78f, 0.84f, 0.9f);
    /// <summary>Below the horizon, and the light bounced up from the ground.</summary>
    public Rgba Bottom = new(0.52f, 0.48f, 0.42f);

    /// <summary>Draw a disc where the sun is.</summary>
    public bool SunDisc = true;
}

/// <summary>
/// Screen effects drawn over the 3D scene and under the interface: a tint, a mask round a circle
/// (a scope's view, say), and a fade.
/// </summary>
public sealed class Overlay
{
    private float _fade;

    /// <summary>0 (clear) to 1 (the screen is all <see cref="FadeColor"/>).</summary>
    public float FadeAlpha
    {
        get => _fade;
        set => _fade = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public Rgba FadeColor = Rgba.Black;

    /// <summary>Drawn when <see cref="ScreenMask.Enabled"/>.</summary>
    public readonly ScreenMask Mask = new();

    /// <summary>Laid over the whole view; its alpha is its strength (red for damage, say).</summary>
    public Rgba Tint = Rgba.Clear;

    public void Reset()
    {
        _fade = 0f;
        FadeColor = Rgba.Black;
        Mask.Clear();
        Tint = Rgba.Clear;
    }
}
