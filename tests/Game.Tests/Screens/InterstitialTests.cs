using AdMeld;
using AdMeld.Common;
using TapTree.Engine.Platform;
using TapTree.Game.Tests.Framework;

namespace TapTree.Game.Tests.Screens;

/// <summary>An interstitial every seven to nine closed panels, counted on panels closed through the screen.</summary>
public sealed class InterstitialTests : IDisposable
{
    private readonly MainRig _game = new();
    private readonly CountingRules _rules = new();

    public InterstitialTests()
    {
        _rules.Initialize([new AdsConfigBuilder.AdsConfig { Name = "only" }]);
        UnionAdsHelper.Instance.SetAdsRules(_rules);
    }

    public void Dispose()
    {
        UnionAdsHelper.Instance.SetAdsRules(null);
        GameRandom.Shared = new GameRandom();
        _game.Dispose();
    }

    /// <summary>Opens the rain offer with the empty rain button and closes it; returns whether an interstitial was asked for.</summary>
    private bool CloseOne()
    {
        var before = _rules.Interstitials;
        _game.Tap("RainButton");
        _game.Seconds(0.05f);
        _game.Close();
        return _rules.Interstitials > before;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EachInterstitialComesSevenToNineClosedPanelsAfterTheLast(int seed)
    {
        GameRandom.Shared = new GameRandom(seed);
        var gaps = new List<int>();
        var since = 0;
        for (var i = 0; i < 90; i++)
        {
            since++;
            if (!CloseOne()) continue;
            gaps.Add(since);
            since = 0;
        }
        Assert.True(gaps.Count >= 10, $"only {gaps.Count} interstitials in 90 closed panels");
        Assert.All(gaps, gap => Assert.InRange(gap, 7, 9));
        Assert.True(since <= 9);
    }

    /// <summary>A rule with no network: every interstitial it is asked for fails, and it counts them.</summary>
    private sealed class CountingRules : IAdsRules
    {
        public int Interstitials;

        public override void Initialize()
        {
        }

        public override IAds? GetAds() => null;

        protected override void OnShowBannerSuccess()
        {
        }

        protected override void OnShowBannerFail()
        {
        }

        protected override void OnShowInterstitialSuccess() => Interstitials++;

        protected override void OnShowInterstitialFail() => Interstitials++;

        protected override void OnShowRewardedVideoSuccess()
        {
        }

        protected override void OnShowRewardedVideoFail()
        {
        }

        protected override void OnRewardBasedVideoFailedToLoad()
        {
        }
    }
}
