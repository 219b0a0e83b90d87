/*
 * Draws a closable advertisement card over the whole window. The overlay passes in taps, Back and
 * draw calls on the main loop, and removes the screen once it is closed. CanClose compares the
 * elapsed time with the delay; it guards both ways out and also decides whether Draw shows the
 * countdown or the cross.
 */
using System.Globalization;
using System.Numerics;
using TapTree.Engine.Rendering;

namespace TapTree.Sdks.Presentation;

/// <summary>A full-window interstitial that the player can close after <see cref="ClosableAfter"/> seconds.</summary>
public sealed class InterstitialAdScreen : SdkScreen
{
    internal InterstitialAdScreen(string network, bool test, float closableAfter, int creative)
    {
        Network = network;
        IsTest = test;
        // A negative delay counts as zero, which makes the ad closable from the start.
        ClosableAfter = Math.Max(closableAfter, 0);
        Creative = creative;
    }

    public string Network { get; }

    public bool IsTest { get; }

    public float ClosableAfter { get; }

    internal int Creative { get; }

    public bool CanClose => Elapsed >= ClosableAfter;

    public RectF CloseButton { get; } = new(1080 - 160, 60, 110, 110);

    internal override void Press(Vector2 point)
    {
        // The touch area is larger than the drawn button, to forgive near misses.
        if (CanClose && CloseButton.Inflate(20).Contains(point)) Close();
    }

    internal override void Back()
    {
        if (CanClose) Close();
    }

    internal override void Draw(IRenderer r, RectF window)
    {
        var (from, to, _) = AdArt.Palette(Creative);
        r.FillGradient(window, to, from);
        var card = new RectF(90, 300, 900, 1300);
        r.FillRoundedRect(card.Offset(new Vector2(0, 12)), 48, Rgba.Black.WithAlpha(0.25f));
        r.FillRoundedRect(card, 48, Rgba.White);
        AdArt.Scene(r, new RectF(card.X + 40, card.Y + 40, card.Width - 80, 760), Elapsed, Creative);
        AdArt.Centered(r, AdArt.Headline(Creative), 540, card.Y + 860, 52, Rgba.Hex("#333344"));
        AdArt.Centered(r, IsTest ? "Test ad by " + Network : "Sponsored by " + Network, 540, card.Y + 940, 36, Rgba.Hex("#777788"), FontStyle.Regular);
        var install = new RectF(240, card.Bottom - 220, 600, 130);
        r.FillGradient(install, from, to, horizontal: true);
        AdArt.Centered(r, "Install", 540, install.Y + 34, 60, Rgba.White);
        if (CanClose) AdArt.CloseButton(r, CloseButton);
        else
        {
            // Rounding up keeps the countdown from showing 0 while closing is still barred: a
            // delay of 5 with 4.2 elapsed leaves 0.8 and shows 1.
            var left = (int)MathF.Ceiling(ClosableAfter - Elapsed);
            AdArt.Pill(r, new Vector2(-60, 80), "Close in " + left.ToString(CultureInfo.InvariantCulture), 40);
        }
    }
}
