using System.Numerics;
using TapTree.Engine.Rendering;

namespace TapTree.Sdks.Presentation;

public enum BannerEdge { Bottom, Top }

/// <summary>
/// A banner strip, sized in density-independent pixels and centred on the bottom (or top) edge of
/// the safe area. It is drawn only while it has content and has not been hidden.
/// </summary>
public sealed class BannerSlot
{
    private volatile bool _hidden;
    private volatile bool _hasContent;

    internal BannerSlot(string network, int widthDp, int heightDp, BannerEdge edge, bool test)
    {
        Network = network;
        WidthDp = widthDp;
        HeightDp = heightDp;
        Edge = edge;
        IsTest = test;
    }

    public string Network { get; }

    public int WidthDp { get; }

    public int HeightDp { get; }

    public BannerEdge Edge { get; set; }

    public bool IsTest { get; internal set; }

    /// <summary>Shown when it has an ad and nobody hid it.</summary>
    public bool IsVisible => _hasContent && !_hidden;

    /// <summary>Which ad it shows; changes with every load, so a reload is visible.</summary>
    internal int Creative { get; set; }

    internal bool Hidden { get => _hidden; set => _hidden = value; }

    internal bool HasContent { get => _hasContent; set => _hasContent = value; }

    /// <summary>Where the strip sits, in window pixels.</summary>
    public RectF RectInWindow()
    {
        var area = SdkOverlay.SafeAreaInWindow();
        var density = Math.Max(SdkOverlay.DisplayDensity, 0.1f);
        var w = Math.Min(WidthDp * density, area.Width);
        var h = HeightDp * density;
        var x = area.X + (area.Width - w) / 2;
        var y = Edge == BannerEdge.Bottom ? area.Bottom - h : area.Y;
        return new RectF(x, y, w, h);
    }

    internal RectF RectIn(Viewport viewport)
    {
        var rect = RectInWindow();
        var a = viewport.ToReference(rect.Position);
        var b = viewport.ToReference(rect.Position + rect.Size);
        return new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    internal void Draw(IRenderer r, RectF rect)
    {
        var palette = AdArt.Palette(Creative);
        r.FillGradient(rect, palette.From, palette.To, horizontal: true);
        r.FillRect(new RectF(rect.X, rect.Y, rect.Width, 3), Rgba.White.WithAlpha(0.6f));
        var size = Math.Clamp(rect.Height * 0.34f, 12f, 64f);
        var icon = new Vector2(rect.X + rect.Height * 0.6f, rect.Center.Y);
        r.FillCircle(icon, rect.Height * 0.32f, palette.Accent);
        r.DrawText(AdArt.Headline(Creative), new Vector2(rect.X + rect.Height * 1.2f, rect.Center.Y - size * 0.6f), size, Rgba.White, FontStyle.Bold);
        var tag = IsTest ? "Test ad · " + Network : "Ad · " + Network;
        var tagSize = size * 0.5f;
        var tagWidth = r.MeasureText(tag, tagSize).X;
        r.DrawText(tag, new Vector2(rect.Right - tagWidth - 12, rect.Y + 6), tagSize, Rgba.White.WithAlpha(0.85f));
    }
}
