namespace Whisker.Game.Screens;

/// <summary>Where the screens' links lead. A publisher replaces these with their own pages.</summary>
public static class ScreenLinks
{
    /// <summary>The maker's video-channel page, behind the contact popup's three social buttons.</summary>
    public const string VideoChannel = "https://example.com/whisker-chores/channel";

    /// <summary>The store page of the game the house advertisement promotes.</summary>
    public const string PromotedApp = "market://details?id=com.example.whiskergarden";
}
