namespace Dustline.Game.Platform.AdNetwork;

/// <summary>
/// A banner's size in the network's standard units; <see cref="AdLayout.UnitScale"/> turns them into
/// the interface's reference units.
/// </summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 x 50.</summary>
    public static readonly AdSize Banner = new(320, 50);

    /// <summary>The medium rectangle, 300 x 250.</summary>
    public static readonly AdSize MediumRectangle = new(300, 250);

    /// <summary>Full screen width; the network picks the height (50 on a landscape phone-sized screen).</summary>
    public static readonly AdSize SmartBanner = new(-1, 50);

    public bool IsFullWidth => Width < 0;

    public override string ToString() => IsFullWidth ? "smart" : $"{Width}x{Height}";
}

/// <summary>Where a banner is anchored on the screen. Top and Bottom are centred.</summary>
public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}

/// <summary>
/// What a load asks for. Our network serves only its own house adverts, so a request carries no
/// targeting: there is nothing about the player to send, and nothing is sent anywhere.
/// </summary>
public sealed class AdRequest
{
    private AdRequest() { }

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

/// <summary>What a watched rewarded advert grants, as the network reports it.</summary>
public sealed class Reward
{
    public Reward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }
    public double Amount { get; }
}

/// <summary>How requests are filled.</summary>
public enum AdFill
{
    /// <summary>Loads take a moment of real time and succeed with the chance <see cref="AdNetworkControl.FillNatural"/> gave.</summary>
    Natural,
    /// <summary>Every request loads at once.</summary>
    All,
    /// <summary>No request ever loads: each fails at once with "No fill".</summary>
    None,
}

/// <summary>How the second network's video ended, reported on the main thread.</summary>
public enum VideoShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>Options of a video show: where its result goes.</summary>
public sealed class VideoShowOptions
{
    public Action<VideoShowResult>? ResultCallback { get; set; }

    /// <summary>Seconds before the skip control appears, in place of the placement's own (0: at once).</summary>
    public float? SkippableAfter { get; set; }
}
