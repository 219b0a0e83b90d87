using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;

namespace TapTree.Engine.Tests.Ui;

/// <summary>
/// A headless host with one canvas. The window is 540 x 960, so one window pixel is two reference
/// pixels; the helpers take reference positions and script the pointer in window pixels.
/// </summary>
internal sealed class UiHarness : IDisposable
{
    public UiHarness()
    {
        Backend = new HeadlessBackend(new Vector2(540, 960));
        Host = new Host(Backend);
        Ui = UiSystem.For(Host.Stage);
        Ui.InputSource = () => Host.Input;
        Ui.Measurer = Backend.NullRenderer;
        Ui.ReadClipboard = () => Backend.ClipboardText;
        Ui.WriteClipboard = text => Backend.ClipboardText = text;
        Canvas = Canvas.Create(stage: Host.Stage);
        Host.Step();
    }

    public HeadlessBackend Backend { get; }
    public Host Host { get; }
    public UiSystem Ui { get; }
    public Canvas Canvas { get; }
    public SceneObject Root => Canvas.Owner;
    public Stage Stage => Host.Stage;

    public SceneObject Child(string name, SceneObject? parent = null) => new(name, parent ?? Root);

    /// <summary>A child with a rect of <paramref name="size"/> whose top-left sits at <paramref name="topLeft"/> of the canvas.</summary>
    public UiRect Box(string name, Vector2 topLeft, Vector2 size, SceneObject? parent = null)
    {
        var rect = Child(name, parent).AddFeature<UiRect>().Anchor(Anchors.TopLeft).Sized(size.X, size.Y);
        rect.AnchoredPosition = topLeft;
        return rect;
    }

    public static Vector2 ToWindow(Vector2 reference) => reference / 2;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step(1f / 60f);
    }

    public void Press(Vector2 at)
    {
        Backend.Script.Press(ToWindow(at));
        Step();
    }

    public void MoveTo(Vector2 at)
    {
        Backend.Script.MoveTo(ToWindow(at));
        Step();
    }

    public void Release()
    {
        Backend.Script.Release();
        Step();
    }

    public void Click(Vector2 at)
    {
        Press(at);
        Release();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over a few frames, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Press(from);
        for (var i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release();
    }

    public void Type(string text)
    {
        Backend.Script.Type(text);
        Step();
    }

    public void Key(Key key)
    {
        Backend.Script.PressKey(key);
        Step();
    }

    public static RectF WorldRect(UiRect rect)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rect.GetWorldCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    public void Dispose() => Host.Dispose();
}
