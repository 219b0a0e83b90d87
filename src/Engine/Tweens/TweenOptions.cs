using TapTree.Engine.Core;

namespace TapTree.Engine.Tweens;

/// <summary>Fluent settings for any tween; set them in the frame the tween was made.</summary>
public static class TweenOptions
{
    public static T WithEasing<T>(this T tween, Easing easing) where T : Tween
    {
        tween.Easing = easing;
        return tween;
    }

    public static T AfterDelay<T>(this T tween, float seconds) where T : Tween
    {
        CheckTimeLine(tween);
        tween.Delay = Math.Max(0f, seconds);
        return tween;
    }

    /// <summary>Plays <paramref name="rounds"/> rounds in all (-1: forever).</summary>
    public static T Repeat<T>(this T tween, int rounds, LoopStyle style = LoopStyle.Restart) where T : Tween
    {
        if (rounds == 0 || rounds < -1) throw new ArgumentOutOfRangeException(nameof(rounds), "Use a positive count or -1");
        CheckTimeLine(tween);
        tween.Loops = rounds;
        tween.LoopStyle = style;
        return tween;
    }

    public static T RepeatForever<T>(this T tween, LoopStyle style = LoopStyle.Restart) where T : Tween =>
        tween.Repeat(-1, style);

    /// <summary>Runs on unscaled time (menus while the game is paused).</summary>
    public static T InRealTime<T>(this T tween, bool real = true) where T : Tween
    {
        tween.UsesRealTime = real;
        return tween;
    }

    /// <summary>Also stops the tween when <paramref name="obj"/> is destroyed (a float tween that turns a panel's wheel).</summary>
    public static T BindTo<T>(this T tween, SceneObject obj) where T : Tween
    {
        tween.BindObject(obj);
        return tween;
    }

    /// <summary>Runs <paramref name="action"/> when the tween completes (not when it is stopped short).</summary>
    public static T WhenDone<T>(this T tween, Action action) where T : Tween
    {
        tween.AddDoneHandler(action);
        return tween;
    }

    // A chain lays out its tweens by their length when they join, so that length must not change later.
    private static void CheckTimeLine(Tween tween)
    {
        if (tween.HasBegun) throw new InvalidOperationException("The tween has already begun");
        if (tween.Chain != null) throw new InvalidOperationException("Set a tween's delay and rounds before it joins a chain");
    }
}
