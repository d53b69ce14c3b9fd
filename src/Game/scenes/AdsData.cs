/*
 * Carries the advert settings from the scene's data to the advert controller. Validate appends one
 * message for each unusable value to the caller's list and neither throws nor changes anything, so
 * one pass can report several mistakes together. ApplyTo then copies the values across without
 * checking them, which is why validation belongs before it. The properties are init-only, so what
 * was validated is what gets copied.
 */
using Dustline.Game.Ads;
using Dustline.Game.Scenes.GamePlaySetup;

namespace Dustline.Game.Scenes;

/// <summary>The advertising controller's settings, from scenes/data/ads.json.</summary>
public sealed class AdsData : ISceneData
{
    // Every field is required: a flag left out would silently read false and an advert would never load.
    public required bool isTest { get; init; }
    /// <summary>
    /// Validate looks at none of the flags: any combination of them passes.
    /// </summary>
    public required bool Req_SmartBanner { get; init; }
    public required bool Req_TopLeftBanner { get; init; }
    public required bool Req_TopRightBanner { get; init; }
    public required bool Req_TopRightLargeBanner { get; init; }
    public required bool Req_TopCenterBanner { get; init; }
    public required bool Req_BottomLeftBanner { get; init; }
    public required bool Req_BottomLeftLargeBanner { get; init; }
    public required bool Req_BottomRightBanner { get; init; }
    public required bool Req_BottomRightLargeBanner { get; init; }
    public required bool Req_BottomCenterBanner { get; init; }
    public required bool Req_TopLeftLargeBanner { get; init; }
    public required bool Req_RewardedVideo { get; init; }
    public required float FullScreenFirstAfterSeconds { get; init; }
    public required float FullScreenEverySeconds { get; init; }
    public required string MainAppId { get; init; }
    public required string MainBannerId { get; init; }
    public required string MainInterstitialID { get; init; }
    public required string MainVideoNetworkId { get; init; }
    public required string MainRewardedId { get; init; }

    public void Validate(List<string> problems)
    {
        // The nameof keeps the reported name in step with the property if it is renamed. The
        // identifiers are demanded whatever isTest says.
        Need(problems, nameof(MainAppId), MainAppId);
        Need(problems, nameof(MainBannerId), MainBannerId);
        Need(problems, nameof(MainInterstitialID), MainInterstitialID);
        Need(problems, nameof(MainVideoNetworkId), MainVideoNetworkId);
        Need(problems, nameof(MainRewardedId), MainRewardedId);
        Seconds(problems, nameof(FullScreenFirstAfterSeconds), FullScreenFirstAfterSeconds);
        Seconds(problems, nameof(FullScreenEverySeconds), FullScreenEverySeconds);
    }

    /// <summary>The pacing figures: none negative, none beyond an hour (a typo of a zero would mean no adverts ever).</summary>
    private static void Seconds(List<string> problems, string field, float value)
    {
        // The finite test is there for NaN, which compares false with both bounds and would
        // otherwise pass. Both ends are allowed: 0 and 3600 pass, 3601 is reported. The value is
        // printed in the invariant culture, so it has a decimal point on any machine.
        if (!float.IsFinite(value) || value < 0f || value > MaxPacingSeconds)
            problems.Add($"{field}: must be 0 to {MaxPacingSeconds} seconds, not {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    }

    /// <summary>
    /// Serves both the test and the wording of the message, so the two cannot drift apart.
    /// </summary>
    public const float MaxPacingSeconds = 3600f;

    private static void Need(List<string> problems, string field, string value)
    {
        // Blank text counts as missing too. Only presence is tested, not the identifier's form.
        if (string.IsNullOrWhiteSpace(value)) problems.Add($"{field}: a release identifier is needed");
    }

    /// <summary>Copies the settings into a controller that has not woken yet.</summary>
    public void ApplyTo(AdsScript ads)
    {
        // Copied by hand, one property at a time: a setting added to this class must be added here
        // too, or the controller keeps its own value.
        ads.isTest = isTest;
        ads.Req_SmartBanner = Req_SmartBanner;
        ads.Req_TopLeftBanner = Req_TopLeftBanner;
        ads.Req_TopRightBanner = Req_TopRightBanner;
        ads.Req_TopRightLargeBanner = Req_TopRightLargeBanner;
        ads.Req_TopCenterBanner = Req_TopCenterBanner;
        ads.Req_BottomLeftBanner = Req_BottomLeftBanner;
        ads.Req_BottomLeftLargeBanner = Req_BottomLeftLargeBanner;
        ads.Req_BottomRightBanner = Req_BottomRightBanner;
        ads.Req_BottomRightLargeBanner = Req_BottomRightLargeBanner;
        ads.Req_BottomCenterBanner = Req_BottomCenterBanner;
        ads.Req_TopLeftLargeBanner = Req_TopLeftLargeBanner;
        ads.Req_RewardedVideo = Req_RewardedVideo;
        ads.FullScreenFirstAfterSeconds = FullScreenFirstAfterSeconds;
        ads.FullScreenEverySeconds = FullScreenEverySeconds;
        ads.MainAppId = MainAppId;
        ads.MainBannerId = MainBannerId;
        ads.MainInterstitialID = MainInterstitialID;
        ads.MainVideoNetworkId = MainVideoNetworkId;
        ads.MainRewardedId = MainRewardedId;
    }
}
