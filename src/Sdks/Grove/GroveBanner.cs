using TapTree.Sdks.Presentation;

namespace TapTree.Sdks.Grove;

public enum GroveBannerPosition { TopCenter, BottomCenter }

/// <summary>Grove Ads' single banner: placed at a position, shown for a placement, hidden without being destroyed.</summary>
public static class GroveBanner
{
    private static GroveBannerPosition _position = GroveBannerPosition.BottomCenter;
    private static string? _shown;

    public static GroveBannerPosition Position => _position;

    public static void SetPosition(GroveBannerPosition position) => _position = position;

    /// <summary>Shows the banner of a placement; a placement still loading appears once it has loaded.</summary>
    public static void Show(string placementId)
    {
        if (string.IsNullOrEmpty(placementId)) return;
        bool ready;
        lock (GroveAds.Lock)
        {
            var p = GroveAds.Get(placementId);
            p.BannerWanted = true;
            ready = p.State == GroveAds.PlacementState.Ready;
        }
        if (ready) Display(placementId);
        else GroveAds.IsReady(placementId);
    }

    /// <summary>Hides the banner; with <paramref name="destroy"/> it is also forgotten and must load again.</summary>
    public static void Hide(bool destroy = false)
    {
        lock (GroveAds.Lock)
        {
            if (_shown == null) return;
            var p = GroveAds.Get(_shown);
            p.BannerWanted = false;
            p.Banner.Hidden = true;
            if (destroy)
            {
                SdkOverlay.RemoveBanner(p.Banner);
                p.Banner.HasContent = false;
                if (p.State == GroveAds.PlacementState.Ready) p.State = GroveAds.PlacementState.Idle;
            }
            _shown = null;
        }
    }

    /// <summary>Whether a banner is on screen now.</summary>
    public static bool IsShowing
    {
        get { lock (GroveAds.Lock) return _shown != null && GroveAds.Get(_shown).Banner.IsVisible; }
    }

    internal static void Forget() => _shown = null;

    internal static void Display(string placementId)
    {
        lock (GroveAds.Lock)
        {
            if (_shown != null && _shown != placementId) GroveAds.Get(_shown).Banner.Hidden = true;
            var p = GroveAds.Get(placementId);
            p.Banner.Edge = _position == GroveBannerPosition.TopCenter ? BannerEdge.Top : BannerEdge.Bottom;
            p.Banner.IsTest = GroveAds.TestMode;
            p.Banner.Hidden = false;
            p.Banner.HasContent = true;
            _shown = placementId;
            SdkOverlay.AddBanner(p.Banner);
        }
    }
}
