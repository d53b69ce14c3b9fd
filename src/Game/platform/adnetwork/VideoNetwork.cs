using Dustline.Engine.Core;

namespace Dustline.Game.Platform.AdNetwork;

/// <summary>
/// Our second, offline video network: full-screen house videos per placement, each ready once it has
/// loaded, with a result of finished, skipped or failed delivered on the main thread.
/// </summary>
public static class VideoNetwork
{
    /// <summary>The placement the game shows when it names none.</summary>
    public const string DefaultPlacement = "video";

    /// <summary>The placement of videos that are watched for a reward: no skip delay, closing early skips.</summary>
    public const string RewardedPlacement = "rewardedVideo";

    public const float VideoSeconds = 10f;
    public const float SkipAfterSeconds = 5f;
    public const float RewardedVideoSeconds = 15f;

    public static bool isInitialized(World world) => AdService.Of(world)?.VideoInitialised ?? false;

    public static bool IsTestMode(World world) => AdService.Of(world)?.VideoTestMode ?? false;

    /// <summary>Starts the network for <paramref name="gameId"/> and begins loading the two standard placements.</summary>
    public static void Initialize(World world, string gameId, bool testMode)
    {
        ArgumentNullException.ThrowIfNull(world);
        var service = AdService.For(world);
        service.VideoGameId = gameId;
        service.VideoTestMode = testMode;
        service.VideoInitialised = true;
        Placement(service, DefaultPlacement);
        Placement(service, RewardedPlacement);
    }

    /// <summary>Whether a video of that placement is loaded. Asking for a new placement starts loading it.</summary>
    public static bool IsReady(World world, string placementId = DefaultPlacement)
    {
        var service = AdService.Of(world);
        if (service is not { VideoInitialised: true }) return false;
        return Placement(service, placementId).IsReady;
    }

    /// <summary>Shows a video of that placement; a placement that is not ready reports failed.</summary>
    public static void Show(World world, string placementId = DefaultPlacement, VideoShowOptions? options = null)
    {
        var callback = options?.ResultCallback;
        var service = AdService.Of(world);
        if (service is not { VideoInitialised: true })
        {
            callback?.Invoke(VideoShowResult.Failed);
            return;
        }
        var placement = Placement(service, placementId);
        if (!placement.TryShow(callback, options?.SkippableAfter)) service.Later(() => callback?.Invoke(VideoShowResult.Failed));
    }

    private static VideoPlacement Placement(AdService service, string id)
    {
        lock (service.Gate)
        {
            if (service.Placements.TryGetValue(id, out var p)) return p;
            p = new VideoPlacement(service, id);
            service.Placements.Add(id, p);
        }
        service.RequestLoad(service.Placements[id]);
        return service.Placements[id];
    }
}

/// <summary>One placement of the video network: loads, shows once, loads the next video.</summary>
internal sealed class VideoPlacement(AdService service, string id) : IAdLoadTarget
{
    private volatile bool _ready;
    private HouseAdvert? _creative;

    public string Id { get; } = id;
    /// <summary>Loaded and, unless the player asks for it for a reward, inside the network's pacing.</summary>
    public bool IsReady => _ready && (Id == VideoNetwork.RewardedPlacement || service.Pacing.Allows);

    public bool TryShow(Action<VideoShowResult>? callback, float? skippableAfter = null)
    {
        if (!IsReady) return false;
        bool rewarded = Id == VideoNetwork.RewardedPlacement;
        var overlay = new AdOverlay(AdOverlayKind.Video, _creative!, service.VideoTestMode,
            rewarded ? VideoNetwork.RewardedVideoSeconds : VideoNetwork.VideoSeconds)
        {
            Placement = Id,
            SkippableAfter = rewarded ? 0f : skippableAfter ?? VideoNetwork.SkipAfterSeconds,
            Ended = (_, end) =>
            {
                var result = end == AdOverlayEnd.Completed ? VideoShowResult.Finished : VideoShowResult.Skipped;
                service.OnMain(() => callback?.Invoke(result));
            },
        };
        if (!service.TryShowOverlay(overlay)) return false;
        _ready = false;
        service.RequestLoad(this);
        return true;
    }

    public void LoadSucceeded(HouseAdvert creative)
    {
        _creative = creative;
        _ready = true;
    }

    public void LoadFailed(string message)
    {
        // A placement that found nothing tries again, as the network keeps its placements filled.
        if (!_ready) service.RetryLoad(this, RetrySeconds);
    }

    private const float RetrySeconds = 5f;
}
