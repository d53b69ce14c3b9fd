using Dustline.Engine.Rendering;

namespace Dustline.Desktop.Rendering;

/// <summary>The fog a frame is drawn with: the scene's own, or drawn in to meet a shorter draw distance.</summary>
internal readonly record struct FogState(FogMode Mode, float Start, float End, float Density)
{
    /// <summary>How much fog a point at the edge of a shortened reach is under: near enough all.</summary>
    private const float AtTheEdge = 0.98f;

    public static FogState Of(Fog fog) => new(fog.Mode, fog.Start, fog.End, fog.Density);

    /// <summary>How much fog lies between the camera and a point at that distance, 0 to 1 (as <see cref="Fog.Amount"/>).</summary>
    public float Amount(float distance) => Mode switch
    {
        FogMode.Linear => End <= Start ? (distance >= End ? 1f : 0f) : Math.Clamp((distance - Start) / (End - Start), 0f, 1f),
        FogMode.Exponential => 1f - MathF.Exp(-Density * MathF.Max(0f, distance)),
        _ => 0f,
    };

    /// <summary>
    /// This fog, closed in so that whatever lies at <paramref name="reach"/> or beyond is all but hidden
    /// (linear fog keeps its proportions, exponential fog thickens, no fog gets some): what the
    /// shortened draw distance leaves out then fades out instead of vanishing at an edge.
    /// </summary>
    public FogState ReachingTo(float reach)
    {
        if (!(reach > 0f) || float.IsPositiveInfinity(reach)) return this;
        switch (Mode)
        {
            case FogMode.Linear:
                if (End <= reach) return this;
                float k = reach / End;
                return this with { Start = Start * k, End = reach };
            case FogMode.Exponential:
                float needed = -MathF.Log(1f - AtTheEdge) / reach;
                return needed > Density ? this with { Density = needed } : this;
            default:
                return new FogState(FogMode.Linear, reach * 0.6f, reach, Density);
        }
    }
}
