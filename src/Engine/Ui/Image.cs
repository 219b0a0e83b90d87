using System.Numerics;
using TapTree.Engine.Rendering;
using TapTree.Engine.Tweens;

namespace TapTree.Engine.Ui;

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: the left or top edge for bars, the top for radial fills; <see cref="End"/> reverses.</summary>
public enum FillOrigin { Start, End }

/// <summary>
/// A picture or a procedural shape filling the rect: a sprite tinted by <see cref="Color"/>, or a
/// rounded rectangle with optional gradient, border, soft shadow and gloss. A fill amount shows
/// only part of it, as a bar (horizontal or vertical) or clockwise around the centre (radial).
/// </summary>
public sealed class Image : UiElement, IDrawable, IFillable, ITintable
{
    private float _fillAmount = 1f;
    [ThreadStatic] private static Vector2[]? _fan;
    [ThreadStatic] private static Vector2[]? _uvs;
    private PanelMesh? _face;

    /// <summary>The grey of a control that cannot be used: the skin's.</summary>
    public static Rgba DisabledColor => UiSkin.Current.Disabled;

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Bottom colour of a vertical gradient; null for a flat fill.</summary>
    public Rgba? GradientBottom { get; set; }

    public Sprite? Sprite { get; set; }

    /// <summary>Keeps the sprite's proportions inside the rect.</summary>
    public bool PreserveAspect { get; set; }

    public float CornerRadius { get; set; }

    public Rgba BorderColor { get; set; }

    public float BorderWidth { get; set; }

    /// <summary>Shadow colour; transparent for none.</summary>
    public Rgba ShadowColor { get; set; }

    public Vector2 ShadowOffset { get; set; } = new(0, 8);

    public float ShadowBlur { get; set; } = 16;

    /// <summary>A soft light band over the top half, for a glossy button face; transparent for none.</summary>
    public Rgba Highlight { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>From 0 (nothing shown) to 1 (all of it).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public FillOrigin FillOrigin { get; set; }

    /// <summary>
    /// A shape's bar fill is the whole rounded shape at the shown length (a bar with round ends at any
    /// amount) rather than the full shape cut off square; shorter than its corners, it is cut from one.
    /// </summary>
    public bool FillKeepsShape { get; set; }

    /// <summary>Radial fills grow clockwise; false grows them counter-clockwise.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Drawn grey, as a control that cannot be used (set by buttons).</summary>
    public bool Greyed { get; set; }

    /// <summary>Multiplies everything drawn (pressed feedback, fades).</summary>
    public Rgba Tint { get; set; } = Rgba.White;

    /// <summary>How far the colours go towards white, from 0 to 1 (hover feedback); alpha is kept.</summary>
    public float Lighten { get; set; }

    /// <summary>Reference pixels added to the shadow's blur, so it spreads as a soft glow (hover feedback).</summary>
    public float Glow { get; set; }

    public void Draw(IRenderer r)
    {
        if (FillMethod != FillMethod.None && _fillAmount <= 0) return;
        var rect = LocalRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        BeginLocal(r);
        try
        {
            if (Sprite != null) DrawSprite(r, rect);
            else DrawShape(r, rect);
        }
        finally
        {
            EndLocal(r);
        }
    }

    private Rgba Shade(Rgba c)
    {
        var shaded = (Greyed ? DisabledColor.WithAlpha(c.A / 255f) : c) * Tint;
        return Lighten > 0 ? Rgba.Lerp(shaded, Rgba.White.WithAlpha(shaded.A / 255f), Lighten) : shaded;
    }

    private void DrawShape(IRenderer r, RectF rect)
    {
        var style = new PanelStyle(Shade(Color), CornerRadius, GradientBottom is { } b ? Shade(b) : null,
            Shade(BorderColor), BorderWidth, ShadowColor * Tint, ShadowOffset, ShadowBlur + Glow, Highlight * Tint);
        switch (FillMethod)
        {
            case FillMethod.None:
                Face.Draw(r, rect, style);
                break;
            case FillMethod.Radial360:
                DrawRadialShape(r, rect, style.Fill);
                break;
            default:
                var shown = BarRect(rect);
                r.PushClip(shown);
                Face.Draw(r, FillKeepsShape ? KeptShape(rect, shown) : rect, style);
                r.PopClip();
                break;
        }
    }

    /// <summary>The shape's triangles, kept from frame to frame while its rect, colours and scale hold.</summary>
    private PanelMesh Face => _face ??= new PanelMesh();

    /// <summary>The shape drawn for a shown part: the shown rect, at least as long as both corners, from the fill's origin.</summary>
    private RectF KeptShape(RectF rect, RectF shown)
    {
        var least = 2 * CornerRadius;
        return (FillMethod, FillOrigin) switch
        {
            (FillMethod.Horizontal, FillOrigin.Start) => shown with { Width = MathF.Max(shown.Width, least) },
            (FillMethod.Horizontal, FillOrigin.End) => new RectF(MathF.Min(shown.X, rect.Right - least), shown.Y, MathF.Max(shown.Width, least), shown.Height),
            (FillMethod.Vertical, FillOrigin.Start) => shown with { Height = MathF.Max(shown.Height, least) },
            _ => new RectF(shown.X, MathF.Min(shown.Y, rect.Bottom - least), shown.Width, MathF.Max(shown.Height, least)),
        };
    }

    private void DrawRadialShape(IRenderer r, RectF rect, Rgba color)
    {
        var (start, end) = RadialAngles();
        r.PushClip(rect);
        r.FillSector(rect.Center, rect.Size.Length() / 2 + 1, start, end, color);
        r.PopClip();
    }

    private (float Start, float End) RadialAngles()
    {
        var start = FillOrigin == FillOrigin.Start ? -90f : 90f;
        var sweep = 360f * _fillAmount * (FillClockwise ? 1 : -1);
        return sweep >= 0 ? (start, start + sweep) : (start + sweep, start);
    }

    /// <summary>The part of the rect a bar fill shows.</summary>
    public RectF BarRect(RectF rect)
    {
        var a = _fillAmount;
        return (FillMethod, FillOrigin) switch
        {
            (FillMethod.Horizontal, FillOrigin.Start) => rect with { Width = rect.Width * a },
            (FillMethod.Horizontal, FillOrigin.End) => new RectF(rect.Right - rect.Width * a, rect.Y, rect.Width * a, rect.Height),
            (FillMethod.Vertical, FillOrigin.Start) => rect with { Height = rect.Height * a },
            (FillMethod.Vertical, FillOrigin.End) => new RectF(rect.X, rect.Bottom - rect.Height * a, rect.Width, rect.Height * a),
            _ => rect,
        };
    }

    private void DrawSprite(IRenderer r, RectF rect)
    {
        var sprite = Sprite!;
        if (PreserveAspect) rect = Fit(rect, sprite.Region.Size);
        var tint = Shade(Color);
        var src = sprite.Region;
        switch (FillMethod)
        {
            case FillMethod.None:
                r.DrawTexture(sprite.Texture, src, rect, tint);
                break;
            case FillMethod.Radial360:
                DrawRadialSprite(r, rect, sprite, tint);
                break;
            default:
                var shown = BarRect(rect);
                var u0 = (shown.X - rect.X) / rect.Width;
                var v0 = (shown.Y - rect.Y) / rect.Height;
                var part = new RectF(src.X + u0 * src.Width, src.Y + v0 * src.Height,
                    src.Width * shown.Width / rect.Width, src.Height * shown.Height / rect.Height);
                r.DrawTexture(sprite.Texture, part, shown, tint);
                break;
        }
    }

    /// <summary>
    /// A fan from the centre over the part of the rect inside the swept angle, textured to match.
    /// The rect's edges are straight, so the fan needs points only at the sweep's ends and at the
    /// corners in between.
    /// </summary>
    private void DrawRadialSprite(IRenderer r, RectF rect, Sprite sprite, Rgba tint)
    {
        var (start, end) = RadialAngles();
        Span<float> angles = stackalloc float[6];
        var count = 0;
        angles[count++] = start;
        var half = rect.Size / 2;
        Span<float> corners = stackalloc float[]
        {
            MathF.Atan2(-half.Y, half.X), MathF.Atan2(half.Y, half.X), MathF.Atan2(half.Y, -half.X), MathF.Atan2(-half.Y, -half.X),
        };
        for (var turn = -1; turn <= 1; turn++)
            foreach (var c in corners)
            {
                var a = c * 180f / MathF.PI + 360f * turn;
                if (a > start && a < end && count < angles.Length - 1) angles[count++] = a;
            }
        angles[count++] = end;
        angles[1..(count - 1)].Sort();
        var fan = _fan ??= new Vector2[18];
        var uvs = _uvs ??= new Vector2[18];
        var center = rect.Center;
        var tex = sprite.Texture;
        var n = 0;
        for (var i = 0; i + 1 < count; i++)
        {
            Emit(center);
            Emit(EdgePoint(rect, angles[i]));
            Emit(EdgePoint(rect, angles[i + 1]));
        }
        r.DrawTexturedTriangles(tex, fan.AsSpan(0, n), uvs.AsSpan(0, n), tint);

        void Emit(Vector2 p)
        {
            fan[n] = p;
            var u = (p.X - rect.X) / rect.Width;
            var v = (p.Y - rect.Y) / rect.Height;
            uvs[n++] = new Vector2((sprite.Region.X + u * sprite.Region.Width) / tex.Width, (sprite.Region.Y + v * sprite.Region.Height) / tex.Height);
        }
    }

    /// <summary>Where a ray from the rect's centre at <paramref name="degrees"/> leaves the rect.</summary>
    private static Vector2 EdgePoint(RectF rect, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var half = rect.Size / 2;
        var tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
        return rect.Center + d * MathF.Min(tx, ty);
    }

    private static RectF Fit(RectF rect, Vector2 content)
    {
        if (content.X <= 0 || content.Y <= 0) return rect;
        var scale = MathF.Min(rect.Width / content.X, rect.Height / content.Y);
        return RectF.FromCenter(rect.Center, content * scale);
    }
}
