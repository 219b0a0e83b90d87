/*
 * Checks that PanelMesh, which records a panel's drawing and plays it back, gives the same calls
 * as drawing the panel directly. ScaledRecorder turns the fills and strokes a panel makes into
 * text with their numbers, so two lists can be compared; one theory replays unchanged input, the
 * other changes an input after a first draw. The last test follows colour and fill changes through
 * the Image feature, reading colours and extents from a RecordingRenderer.
 */
using System.Numerics;
using TapTree.Engine.Rendering;
using TapTree.Engine.Tests.Ui;
using TapTree.Engine.Ui;

namespace TapTree.Engine.Tests.Rendering;

public class PanelMeshTests
{
    private static readonly RectF Rect = new(40, 60, 300, 90);

    /// <summary>
    /// Has a gradient, border, offset blurred shadow and highlight together, so the cases below can
    /// change or drop one at a time.
    /// </summary>
    private static readonly PanelStyle Glossy = new(new Rgba(250, 180, 40, 255), 24, new Rgba(230, 120, 20, 255),
        new Rgba(120, 60, 10, 255), 4, new Rgba(0, 0, 0, 90), new Vector2(0, 8), 16, new Rgba(255, 255, 255, 120));

    public static TheoryData<string, PanelStyle> Styles => new()
    {
        { "gradient, shadow, gloss and border", Glossy },
        { "flat fill, no shadow: the renderer's own rounded rect", new PanelStyle(new Rgba(90, 200, 90, 255), 12) },
        { "sharp shadow and square corners", Glossy with { ShadowBlur = 0, Radius = 0 } },
        { "gloss band too small to draw", Glossy with { Highlight = new Rgba(255, 255, 255, 90) } with { BorderWidth = 0 } },
    };

    [Theory]
    [MemberData(nameof(Styles))]
    public void AReplayedFaceIsTheFaceDrawnDirectly(string name, PanelStyle style)
    {
        var direct = new ScaledRecorder(1.5f);
        direct.Panel(Rect, style);
        var mesh = new PanelMesh();
        var cached = new ScaledRecorder(1.5f);
        mesh.Draw(cached, Rect, style);
        // The first draw records; clearing here leaves just the replay to compare.
        cached.Calls.Clear();
        mesh.Draw(cached, Rect, style);
        // Two empty lists would also be equal, so the direct drawing must have made calls.
        Assert.True(direct.Calls.Count > 0, name);
        Assert.Equal(direct.Calls, cached.Calls);
    }

    /// <summary>
    /// Each row differs from the first draw (Rect, Glossy, scale 1.5) in one input, so a stale
    /// recording would repeat old values and fail.
    /// </summary>
    public static TheoryData<string, RectF, PanelStyle, float> Changes => new()
    {
        { "moved rect", Rect with { X = 41 }, Glossy, 1.5f },
        { "resized rect", Rect with { Width = 120 }, Glossy, 1.5f },
        { "fill colour", Rect, Glossy with { Fill = new Rgba(10, 20, 30, 255) }, 1.5f },
        { "gradient bottom removed", Rect, Glossy with { FillBottom = null }, 1.5f },
        { "border colour", Rect, Glossy with { Border = new Rgba(0, 0, 255, 255) }, 1.5f },
        { "shadow blur", Rect, Glossy with { ShadowBlur = 30 }, 1.5f },
        { "highlight alpha", Rect, Glossy with { Highlight = new Rgba(255, 255, 255, 40) }, 1.5f },
        { "pixel scale", Rect, Glossy, 3f },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AFaceIsRecordedAgainWhenWhatItDependsOnChanges(string name, RectF rect, PanelStyle style, float scale)
    {
        var mesh = new PanelMesh();
        // Fills the mesh with the unchanged face, so the later draw has an old recording to
        // reject.
        mesh.Draw(new ScaledRecorder(1.5f), Rect, Glossy);
        var direct = new ScaledRecorder(scale);
        direct.Panel(rect, style);
        var cached = new ScaledRecorder(scale);
        mesh.Draw(cached, rect, style);
        // Comparing inside Assert.True lets the case name show on failure.
        Assert.True(direct.Calls.SequenceEqual(cached.Calls), name);
    }

    [Fact]
    public void AnImageFaceFollowsItsColourTintAndFill()
    {
        using var h = new UiHarness();
        var image = h.Box("Face", new(100, 100), new(400, 200)).Owner.AddFeature<Image>();
        image.CornerRadius = 20;
        image.GradientBottom = new Rgba(200, 0, 0, 255);
        image.ShadowColor = new Rgba(0, 0, 0, 100);
        var r = new RecordingRenderer();
        image.Draw(r);
        var first = r.Triangles.SelectMany(t => t.Colors).ToHashSet();

        image.Color = new Rgba(0, 0, 250, 255);
        // The recorder adds up draws, so it is emptied to leave only the new colours.
        r.Triangles.Clear();
        image.Draw(r);
        var recoloured = r.Triangles.SelectMany(t => t.Colors).ToList();
        Assert.Contains(new Rgba(0, 0, 250, 255), recoloured);
        Assert.DoesNotContain(Rgba.White, recoloured);
        // White was in the first drawing, so its absence above comes from the new colour.
        Assert.Contains(Rgba.White, first);

        // A shadow would reach past the cut edge of the fill and hide it from the largest X.
        image.ShadowColor = Rgba.Transparent;
        image.FillMethod = FillMethod.Horizontal;
        image.FillKeepsShape = true;
        image.FillAmount = 0.5f;
        r.Triangles.Clear();
        image.Draw(r);
        var half = r.Triangles.SelectMany(t => t.Vertices).Max(p => p.X);
        image.FillAmount = 0.25f;
        r.Triangles.Clear();
        image.Draw(r);
        var quarter = r.Triangles.SelectMany(t => t.Vertices).Max(p => p.X);
        // The face spans X 100 to 500, so half ends at 300 and a quarter at 200; the few units
        // above allow for the soft edge.
        Assert.InRange(half, 299f, 303f);
        Assert.InRange(quarter, 199f, 203f);
    }

    /// <summary>Each call as text with its numbers, at a pixel scale of the test's choice.</summary>
    private sealed class ScaledRecorder(float scale) : IRenderer
    {
        public List<string> Calls { get; } = new();

        public float PixelScale => scale;

        public void FillTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Rgba> colors)
        {
            // One colour may stand for all vertices; spreading it makes both forms read the same.
            for (var i = 0; i < vertices.Length; i++) Calls.Add($"v {vertices[i]} {colors[colors.Length == 1 ? 0 : i]}");
        }

        public void FillRoundedRect(RectF rect, float radius, Rgba color) => Calls.Add($"rounded {rect} {radius} {color}");
        public void StrokeRoundedRect(RectF rect, float radius, float thickness, Rgba color) => Calls.Add($"stroke {rect} {radius} {thickness} {color}");
        public void FillRect(RectF rect, Rgba color) => Calls.Add($"rect {rect} {color}");
        /// <summary>
        /// Transforms and clips leave no trace, so comparisons use the coordinates as passed.
        /// </summary>
        public void PushTransform(in Matrix3x2 transform) { }
        public void PopTransform() { }
        public void PushClip(RectF rect) { }
        public void PopClip() { }
        /// <summary>
        /// From here on a drawing call keeps its kind alone, so two with different numbers compare
        /// as equal.
        /// </summary>
        public void FillGradient(RectF rect, Rgba from, Rgba to, bool horizontal = false) => Calls.Add("gradient");
        public void FillCircle(Vector2 center, float radius, Rgba color) => Calls.Add("circle");
        public void StrokeCircle(Vector2 center, float radius, float thickness, Rgba color) => Calls.Add("ring");
        public void FillSector(Vector2 center, float radius, float startDegrees, float endDegrees, Rgba color) => Calls.Add("sector");
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) => Calls.Add("triangle");
        public void FillPolygon(ReadOnlySpan<Vector2> points, Rgba color) => Calls.Add("polygon");
        public void Line(Vector2 from, Vector2 to, float thickness, Rgba color) => Calls.Add("line");
        public void DrawTexture(Texture texture, RectF source, RectF destination, Rgba tint) => Calls.Add("texture");
        public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Rgba color, FontStyle style = FontStyle.Regular) => Calls.Add("text");
        public Vector2 MeasureText(ReadOnlySpan<char> text, float size, FontStyle style = FontStyle.Regular) => Vector2.Zero;
    }
}
