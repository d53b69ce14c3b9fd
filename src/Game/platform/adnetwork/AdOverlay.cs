namespace Dustline.Game.Platform.AdNetwork;

public enum AdOverlayKind
{
    /// <summary>The advertising network's interstitial: can be closed once its countdown is over.</summary>
    Interstitial,
    /// <summary>The advertising network's rewarded advert: can be closed at any time, pays only at its end.</summary>
    Rewarded,
    /// <summary>The video network's video: ends by itself; skippable after a few seconds, or at once for a rewarded placement.</summary>
    Video,
}

public enum AdOverlayEnd
{
    /// <summary>Watched to its end (and then closed).</summary>
    Completed,
    /// <summary>Closed or skipped before its end.</summary>
    ClosedEarly,
    /// <summary>The player pressed the advert's call to action.</summary>
    LeftApplication,
}

/// <summary>
/// The full-screen advert on screen: its countdown in real seconds (a paused game does not hold it) and
/// how it may end. Driven on the main thread by the service's tick and by the close control.
/// </summary>
public sealed class AdOverlay
{
    internal AdOverlay(AdOverlayKind kind, HouseAdvert creative, bool test, float duration)
    {
        Kind = kind;
        Creative = creative;
        IsTest = test;
        Duration = duration;
    }

    internal AdService? Service { get; set; }

    public AdOverlayKind Kind { get; }
    public HouseAdvert Creative { get; }
    public bool IsTest { get; }

    /// <summary>Seconds to watch (interstitial: until it may be closed).</summary>
    public float Duration { get; }

    /// <summary>Video network: seconds before the skip control appears (0 = at once).</summary>
    public float SkippableAfter { get; init; }

    /// <summary>Video network: the placement shown.</summary>
    public string Placement { get; init; } = "";

    /// <summary>Whether the networks' pacing counts this advert: every full-screen advert the player did not ask for.</summary>
    public bool IsPaced => Kind == AdOverlayKind.Interstitial
        || (Kind == AdOverlayKind.Video && Placement != VideoNetwork.RewardedPlacement);

    public float Elapsed { get; private set; }
    public float Remaining => MathF.Max(0f, Duration - Elapsed);
    public bool IsComplete { get; private set; }
    public bool IsEnded { get; private set; }

    /// <summary>Whether the close (or skip) control is offered now.</summary>
    public bool CanClose => Kind switch
    {
        AdOverlayKind.Interstitial => IsComplete,
        AdOverlayKind.Rewarded => true,
        _ => Elapsed >= SkippableAfter,
    };

    internal Action<AdOverlay>? Completed { get; init; }
    internal Action<AdOverlay, AdOverlayEnd>? Ended { get; init; }

    internal void Advance(float dt)
    {
        if (IsEnded) return;
        Elapsed = MathF.Min(Duration, Elapsed + dt);
        if (!IsComplete && Elapsed >= Duration) Complete();
    }

    /// <summary>Plays the advert to its end at once: a rewarded advert pays, then it closes.</summary>
    public void Finish()
    {
        if (IsEnded) return;
        Elapsed = Duration;
        if (!IsComplete) Complete();
        if (!IsEnded) End(AdOverlayEnd.Completed);
    }

    /// <summary>The player's close or skip control; ignored while it is not offered.</summary>
    public void Close()
    {
        if (IsEnded || !CanClose) return;
        End(IsComplete ? AdOverlayEnd.Completed : AdOverlayEnd.ClosedEarly);
    }

    /// <summary>Closes before the end whatever the countdown says (tools and tests).</summary>
    public void Skip()
    {
        if (IsEnded) return;
        End(IsComplete ? AdOverlayEnd.Completed : AdOverlayEnd.ClosedEarly);
    }

    /// <summary>The call to action: nothing is opened (there is nowhere to go), the advert reports it and closes.</summary>
    public void Click()
    {
        if (IsEnded || Kind != AdOverlayKind.Interstitial) return;
        End(AdOverlayEnd.LeftApplication);
    }

    private void Complete()
    {
        IsComplete = true;
        Completed?.Invoke(this);
        // Videos of the second network close themselves at their end.
        if (Kind == AdOverlayKind.Video) End(AdOverlayEnd.Completed);
    }

    private void End(AdOverlayEnd end)
    {
        IsEnded = true;
        Service?.RemoveOverlay(this);
        Ended?.Invoke(this, end);
    }
}
