namespace TapTree.Sdks.Grove;

public enum GroveBannerPosition { TopCenter, BottomCenter }

/// <summary>Grove Ads' single banner: placed at a position, shown for a placement, hidden without being destroyed.</summary>
public static class GroveBanner
{
    public static GroveBannerPosition Position => GroveAds.Run.BannerPosition;

    public static void SetPosition(GroveBannerPosition position) => GroveAds.Run.SetBannerPosition(position);

    /// <summary>Shows the banner of a placement; a placement still loading appears once it has loaded.</summary>
    public static void Show(string placementId) => GroveAds.Run.ShowBanner(placementId);

    /// <summary>Hides the banner; with <paramref name="destroy"/> it is also forgotten and must load again.</summary>
    public static void Hide(bool destroy = false) => GroveAds.Run.HideBanner(destroy);

    /// <summary>Whether a banner is on screen now.</summary>
    public static bool IsShowing => GroveAds.Run.IsBannerShowing;
}
