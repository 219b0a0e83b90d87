/*
 * Steps a MessageManager through simulated frames and samples its static text generators. The
 * timing test wires the component to a hidden banner by hand and turns each change of the banner's
 * active flag into a time. The sampling tests need no scene: they pass a seeded GameRandom to
 * MaskedAddress and CashLine, so a run can be repeated.
 */
using System.Text.RegularExpressions;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Ui;
using TapTree.Game.Panels;
using TapTree.Game.Tests.Framework;

namespace TapTree.Game.Tests.Promotion;

public sealed class MessageManagerTests
{
    [Fact]
    public void TheFirstMessageComesAfterTwelveSecondsAndStaysTwoAndAHalf()
    {
        using var rig = new LoomRig();
        var banner = new SceneObject("Message", rig.Stage);
        var email = new SceneObject("Email", banner).AddFeature<Label>();
        var cash = new SceneObject("Cash", banner).AddFeature<Label>();
        banner.SetActive(false);
        var ticker = new SceneObject("Ticker", rig.Stage).AddFeature<MessageManager>();
        (ticker.Message, ticker.email, ticker.cash) = (banner, email, cash);

        var shownAt = new List<float>();
        var hiddenAt = new List<float>();
        var was = false;
        // 27 seconds take in the showings at about 12 and 24 but end before a third could come at
        // about 36.
        for (var frame = 1; frame <= 60 * 27; frame++)
        {
            rig.Step();
            if (banner.ActiveSelf == was) continue;
            was = banner.ActiveSelf;
            (was ? shownAt : hiddenAt).Add(frame / 60f);
        }
        Assert.Equal(2, shownAt.Count);
        Assert.InRange(shownAt[0], 11.95f, 12.1f);
        // The interval runs from showing to showing: 12 + 12 = 24, where counting from the hiding
        // would give 12 + 2.5 + 12 = 26.5.
        Assert.InRange(shownAt[1], 23.95f, 24.15f);
        Assert.InRange(hiddenAt[0] - shownAt[0], 2.45f, 2.55f);
        Assert.Matches(@"^[A-Ya-y]{2}\*{3,5}[A-Ya-y]@", email.Text);
        Assert.Matches("^Cash <color=\"#FF0000\">\\$(1|2|5|10)</color>$", cash.Text);
    }

    [Fact]
    public void MaskedAddressesUseEveryStarCountAndNeverZ()
    {
        var random = new GameRandom(7);
        var stars = new HashSet<int>();
        for (var i = 0; i < 500; i++)
        {
            var address = MessageManager.MaskedAddress(random);
            Assert.DoesNotContain('z', address.Split('@')[0].ToLowerInvariant());
            stars.Add(address.Count(c => c == '*'));
        }
        Assert.Equal([3, 4, 5], stars.Order());
    }

    [Fact]
    public void OneDollarComesFiveTimesInElevenAndTenOnce()
    {
        var random = new GameRandom(11);
        var counts = Enumerable.Range(0, 11_000).Select(_ => Regex.Match(MessageManager.CashLine(random), @"\$(\d+)").Groups[1].Value)
            .GroupBy(v => v).ToDictionary(g => g.Key, g => g.Count());
        // Of 11,000 draws, 5 in 11 is about 5,000 and 1 in 11 about 1,000; the ranges leave room
        // for chance.
        Assert.InRange(counts["1"], 4700, 5300);
        Assert.InRange(counts["10"], 850, 1150);
    }
}
