using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Tweens;

/// <summary>
/// Makes tweens. Each starts playing at once on the stage of the object it changes (or the current
/// stage), bound to that object: when the object is destroyed the tween simply stops, without its
/// completion. Options follow fluently: <c>panel.MoveLocal(rest, 0.4f).WithEasing(Easing.OutBack)</c>.
/// </summary>
public static class Tweening
{
    public static ValueTween MoveLocal(this SceneObject obj, Vector2 to, float seconds) =>
        Start(obj, seconds, () => Vec(obj.LocalPosition), v => obj.LocalPosition = new Vector2(v.X, v.Y), Vec(to));

    public static ValueTween MoveLocalX(this SceneObject obj, float to, float seconds) =>
        Single(obj, seconds, () => obj.LocalPosition.X, v => obj.LocalPosition = obj.LocalPosition with { X = v }, to);

    public static ValueTween MoveLocalY(this SceneObject obj, float to, float seconds) =>
        Single(obj, seconds, () => obj.LocalPosition.Y, v => obj.LocalPosition = obj.LocalPosition with { Y = v }, to);

    public static ValueTween MoveWorld(this SceneObject obj, Vector2 to, float seconds) =>
        Start(obj, seconds, () => Vec(obj.WorldPosition), v => obj.WorldPosition = new Vector2(v.X, v.Y), Vec(to));

    public static ValueTween MoveWorldX(this SceneObject obj, float to, float seconds) =>
        Single(obj, seconds, () => obj.WorldPosition.X, v => obj.WorldPosition = obj.WorldPosition with { X = v }, to);

    public static ValueTween ScaleTo(this SceneObject obj, Vector2 to, float seconds) =>
        Start(obj, seconds, () => Vec(obj.LocalScale), v => obj.LocalScale = new Vector2(v.X, v.Y), Vec(to));

    public static ValueTween ScaleTo(this SceneObject obj, float to, float seconds) => obj.ScaleTo(new Vector2(to), seconds);

    public static ValueTween ScaleYTo(this SceneObject obj, float to, float seconds) =>
        Single(obj, seconds, () => obj.LocalScale.Y, v => obj.LocalScale = obj.LocalScale with { Y = v }, to);

    /// <summary>Turns the local rotation to <paramref name="degrees"/> (no wrapping: 720 is two turns).</summary>
    public static ValueTween RotateTo(this SceneObject obj, float degrees, float seconds) =>
        Single(obj, seconds, () => obj.LocalRotation, v => obj.LocalRotation = v, degrees);

    public static ValueTween FillTo(this IFillable target, float to, float seconds) =>
        Start(target, seconds, () => new Vector4(target.FillAmount, 0, 0, 0), v => target.FillAmount = v.X,
            new Vector4(to, 0, 0, 0));

    public static ValueTween TintTo(this ITintable target, Rgba to, float seconds) =>
        Start(target, seconds, () => Vec(target.Color), v => target.Color = ToRgba(v), Vec(to));

    /// <summary>Changes only the alpha of the colour (0 transparent, 1 opaque).</summary>
    public static ValueTween FadeTo(this ITintable target, float alpha, float seconds) =>
        Start(target, seconds, () => new Vector4(target.Color.A / 255f, 0, 0, 0),
            v => target.Color = target.Color with { A = ToByte(v.X * 255f) }, new Vector4(alpha, 0, 0, 0));

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="step"/> every frame.</summary>
    public static ValueTween Float(float from, float to, float seconds, Action<float> step, Stage? stage = null) =>
        Start(null, null, StageOf(stage), seconds, () => new Vector4(from, 0, 0, 0), v => step(v.X), new Vector4(to, 0, 0, 0));

    /// <summary>A float read through <paramref name="get"/> when the tween begins and written through <paramref name="set"/>.</summary>
    public static ValueTween Float(Func<float> get, Action<float> set, float to, float seconds, Stage? stage = null) =>
        Start(null, null, StageOf(stage), seconds, () => new Vector4(get(), 0, 0, 0), v => set(v.X), new Vector4(to, 0, 0, 0));

    /// <summary>An empty chain, to be filled with <see cref="TweenChain.Then"/> and friends.</summary>
    public static TweenChain Chain(Stage? stage = null)
    {
        var chain = new TweenChain();
        TweenRunner.Of(StageOf(stage)).Add(chain);
        return chain;
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public static TweenChain After(float seconds, Action action, Stage? stage = null) =>
        Chain(stage).Wait(seconds).Call(action);

    /// <summary>Stops every tween that changes <paramref name="obj"/>; returns how many.</summary>
    public static int StopTweens(this SceneObject obj, bool complete = false) =>
        obj.Stage.GetSystem<TweenRunner>()?.StopAll(obj, complete) ?? 0;

    private static ValueTween Single(SceneObject obj, float seconds, Func<float> get, Action<float> set, float to) =>
        Start(obj, null, obj.Stage, seconds, () => new Vector4(get(), 0, 0, 0), v => set(v.X), new Vector4(to, 0, 0, 0));

    private static ValueTween Start(SceneObject obj, float seconds, Func<Vector4> get, Action<Vector4> set, Vector4 to) =>
        Start(obj, null, obj.Stage, seconds, get, set, to);

    private static ValueTween Start(object target, float seconds, Func<Vector4> get, Action<Vector4> set, Vector4 to)
    {
        var feature = target as Feature;
        return Start(feature?.Owner, feature, feature?.Stage ?? StageOf(null), seconds, get, set, to);
    }

    private static ValueTween Start(SceneObject? obj, Feature? feature, Stage stage, float seconds,
        Func<Vector4> get, Action<Vector4> set, Vector4 to)
    {
        var tween = new ValueTween(seconds, get, set, to);
        tween.Bind(obj, feature);
        TweenRunner.Of(stage).Add(tween);
        return tween;
    }

    private static Stage StageOf(Stage? stage) =>
        stage ?? Stage.Current ?? throw new InvalidOperationException("No stage is running");

    private static Vector4 Vec(Vector2 v) => new(v.X, v.Y, 0, 0);

    private static Vector4 Vec(Rgba c) => new(c.R, c.G, c.B, c.A);

    private static Rgba ToRgba(Vector4 v) => new(ToByte(v.X), ToByte(v.Y), ToByte(v.Z), ToByte(v.W));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);
}
