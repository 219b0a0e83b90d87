using System.Globalization;
using System.Numerics;
using TapTree.Engine.Rendering;

namespace TapTree.Sdks.Presentation;

/// <summary>
/// A rewarded video: it plays for <see cref="Duration"/> seconds with a countdown, pays the reward at
/// the end and then waits for the player to close it. From <see cref="ClosableAfter"/> seconds on a
/// close button ends it early, without the reward.
/// </summary>
public sealed class VideoAdScreen : SdkScreen
{
    internal VideoAdScreen(string network, bool test, float duration, float closableAfter, int creative)
    {
        Network = network;
        IsTest = test;
        Duration = Math.Max(duration, 0);
        ClosableAfter = Math.Max(closableAfter, 0);
        Creative = creative;
    }

    public string Network { get; }

    public bool IsTest { get; }

    public float Duration { get; }

    public float ClosableAfter { get; }

    internal int Creative { get; }

    /// <summary>The video played to its end and the reward was paid.</summary>
    public bool RewardEarned { get; private set; }

    /// <summary>Whether the close button is offered now.</summary>
    public bool CanClose => RewardEarned || Elapsed >= ClosableAfter;

    /// <summary>The close button, top right of the canvas.</summary>
    public RectF CloseButton { get; } = new(1080 - 160, 60, 110, 110);

    /// <summary>Runs on the main loop when the video has played to its end.</summary>
    internal Action? Rewarded;

    protected override void OnAdvance()
    {
        if (RewardEarned || Elapsed < Duration) return;
        RewardEarned = true;
        Rewarded?.Invoke();
    }

    internal override void Press(Vector2 point)
    {
        if (CanClose && CloseButton.Inflate(20).Contains(point)) Close();
    }

    internal override void Back()
    {
        if (CanClose) Close();
    }

    internal override void Draw(IRenderer r, RectF window)
    {
        r.FillRect(window, Rgba.Hex("#101018"));
        var frame = new RectF(0, 360, 1080, 1080);
        AdArt.Scene(r, frame, Elapsed, Creative);
        AdArt.Centered(r, AdArt.Headline(Creative), 540, frame.Bottom + 60, 56, Rgba.White);
        AdArt.Centered(r, IsTest ? "Test ad by " + Network : "Ad by " + Network, 540, frame.Bottom + 140, 36, Rgba.White.WithAlpha(0.7f), FontStyle.Regular);
        var progress = Duration <= 0 ? 1 : Math.Clamp(Elapsed / Duration, 0, 1);
        r.FillRect(new RectF(0, frame.Bottom - 12, 1080, 12), Rgba.White.WithAlpha(0.25f));
        r.FillRect(new RectF(0, frame.Bottom - 12, 1080 * progress, 12), Rgba.Hex("#FFC93C"));
        if (RewardEarned)
        {
            r.FillRoundedRect(new RectF(140, 720, 800, 300), 40, Rgba.Black.WithAlpha(0.7f));
            AdArt.Centered(r, "Reward earned!", 540, 790, 72, Rgba.Hex("#FFC93C"));
            AdArt.Centered(r, "Close the ad to collect it", 540, 900, 40, Rgba.White, FontStyle.Regular);
        }
        else
        {
            var left = (int)MathF.Ceiling(Duration - Elapsed);
            AdArt.Pill(r, new Vector2(60, 70), "Reward in " + left.ToString(CultureInfo.InvariantCulture) + " s", 40);
        }
        if (CanClose) AdArt.CloseButton(r, CloseButton);
    }
}
