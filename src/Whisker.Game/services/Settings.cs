namespace Whisker.Game.Services;

/// <summary>
/// Everything a publisher fills in before a release: store and web links, the app's store identifier and the
/// ad unit ids. The values here are placeholders; README.md says which to replace.
/// </summary>
public static class Settings
{
    /// <summary>The app's identifier in the store; store pages of this app are built from it.</summary>
    public const string packageId = "com.example.whiskerchores";

    /// <summary>This app's store page, opened by the new-version alert.</summary>
    public const string appStoreLink = "market://details?id=" + packageId;

    /// <summary>This app's reviews in the store.</summary>
    public const string appReviewsLink = appStoreLink + "&showAllReviews=true";

    /// <summary>The other game of ours that the house advertisement promotes.</summary>
    public const string houseAdStoreLink = "market://details?id=com.example.whiskerbakery";

    /// <summary>Our video-channel page, behind the contact popup's social buttons.</summary>
    public const string videoChannelLink = "https://example.com/whiskerchores";

    /// <summary>The ad units in use, one per kind; the open ad has none.</summary>
    public static readonly Ads.AdsController.AdUnitIds adUnits = new(
        banner: "placeholder-banner-unit",
        interstitial: "placeholder-interstitial-unit",
        openAd: "",
        video: "placeholder-rewarded-unit",
        native: "placeholder-native-unit");
}
