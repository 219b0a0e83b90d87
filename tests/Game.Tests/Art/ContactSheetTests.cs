/*
 * Draws the game's pictures in a real window, saves each sheet as a PNG and then checks pixels of
 * the saved image. Each test calls RequireDisplay, then gives Shoot a file, a sheet size, a window
 * size and a callback that builds the scene. Shoot creates the host before it runs the callback,
 * because the scene objects here name no stage and need a host to be there. Scenes are laid out in
 * sheet units while the checks read image pixels, so the two differ by the ratio of window to
 * sheet.
 */
using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Rendering;
using TapTree.Engine.Skeletons;
using TapTree.Game.Art;

namespace TapTree.Game.Tests.Art;

/// <summary>
/// Review sheets drawn in a real window (xvfb-run provides one; skipped without a display): the twenty
/// trees to one scale, and every picture of the game fitted to its own cell. The PNGs land in
/// the test output folder under "art".
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ContactSheetTests
{
    /// <summary>
    /// Column width in sheet units. On the 5750-unit sheet in a 1150-pixel window the scale is 0.2,
    /// so a cell is exactly 230 pixels wide.
    /// </summary>
    private const float Cell = 1150;
    /// <summary>
    /// Row height in sheet units, 252 pixels at the same scale.
    /// </summary>
    private const float Row = 1260;
    /// <summary>
    /// PaperFill paints this colour and CoveredPixels measures against it, so both must share the
    /// one field.
    /// </summary>
    private static readonly Rgba Paper = Rgba.Hex("#F4F1E8");

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "art");

    [SkippableFact]
    public void TheTwentyTreesToOneScaleGrowFromStatusToStatus()
    {
        RequireDisplay();
        // Five columns by four rows match the layout in CellFoot and CoveredPixels; changing one
        // means changing all three.
        var sheet = new Vector2(5 * Cell, 4 * Row);
        var file = Path.Combine(Folder, "trees-to-scale.png");
        Shoot(file, sheet, new Vector2(1150, 1008), _ =>
        {
            for (var s = 1; s <= TreeArt.Statuses; s++)
                Tree(s, CellFoot(s), 1f);
        });
        var image = ImageCodec.Load(file)!;
        var scale = image.Width / sheet.X;
        // Index 0 holds status 1, so in the loop below covered[s] belongs to status s + 1 and
        // covered[s - 1] to status s.
        var covered = Enumerable.Range(1, TreeArt.Statuses).Select(s => CoveredPixels(image, s, scale)).ToArray();
        for (var s = 1; s < TreeArt.Statuses; s++)
            Assert.True(covered[s] > covered[s - 1], $"status {s + 1} covers {covered[s]} pixels, no more than status {s}'s {covered[s - 1]}");
    }

    [SkippableFact]
    public void TheIconsManureBirdRainbowAndEffectsAreDrawnOnOneSheet()
    {
        RequireDisplay();
        var file = Path.Combine(Folder, "art-sheet.png");
        Shoot(file, new Vector2(3000, 2100), new Vector2(1200, 840), _ =>
        {
            new SceneObject("Pictures").AddFeature<Pictures>();
            // Five sacks held at 0.1, 0.3, 0.5, 0.7 and 0.9 seconds show the pour from left to
            // right.
            for (var i = 0; i < 5; i++) Manure(new Vector2(300 + i * 330, 830), 0.1f + i * 0.2f);
            for (var i = 0; i < 3; i++) Bird(new Vector2(1980 + i * 260, 700), i / (3 * BirdView.Beats), 1.4f);
            Bird(new Vector2(2720, 980), 0, -1.4f);
            Emitter(new Vector2(400, 1700), EffectArt.Cash, 0.25f);
            Emitter(new Vector2(900, 1650), EffectArt.LevelUp, 0.3f);
            Emitter(new Vector2(2350, 1080), EffectArt.MoneyRain, 1.6f);
        });
        var image = ImageCodec.Load(file)!;
        Assert.Equal((1200, 840), (image.Width, image.Height));
    }

    [SkippableFact]
    public void TheTreesStandInTheSkyAndHillsAsThePlayerSeesThem()
    {
        RequireDisplay();
        foreach (var status in new[] { 1, 5, 9, 14, 18, 20 })
        {
            var file = Path.Combine(Folder, $"scene-status-{status}.png");
            Shoot(file, new Vector2(1080, 1920), new Vector2(540, 960), _ =>
            {
                new SceneObject("Sky") { DrawOrder = -10 }.AddFeature<Backdrop>();
                Tree(status, new Vector2(540, 1560), 1f);
            });
            var image = ImageCodec.Load(file)!;
            // Both probes lie close to the left border, at the top and the bottom, away from the
            // tree that stands in the middle.
            AssertNear(GamePalette.SkyTop, image, 10, 5);
            AssertNear(GamePalette.HillDark, image, 20, image.Height - 10);
        }
    }

    [SkippableFact]
    public void EachTreeMotionVisiblyMovesTheTree()
    {
        RequireDisplay();
        var file = Path.Combine(Folder, "tree-motions.png");
        // The first moment, Idle at time 0, is the rest pose the others are compared with, so it
        // has to stay first.
        var moments = new (string Animation, float Time)[]
        {
            (TreeArt.Idle, 0), (TreeArt.Idle, TreeArt.SwaySeconds / 4), (TreeArt.Tap, 0.1f), (TreeArt.Tap1, 0.08f), (TreeArt.Tap2, 0.2f),
        };
        Shoot(file, new Vector2(5 * Cell, Row), new Vector2(1150, 252), _ =>
        {
            for (var i = 0; i < moments.Length; i++)
            {
                var obj = new SceneObject("Tree") { LocalPosition = new Vector2((i + 0.5f) * Cell, Row - 70) };
                var view = obj.AddFeature<SkeletonView>();
                view.Model = TreeArt.Build(12);
                view.Play(moments[i].Animation, loop: false);
                view.Advance(moments[i].Time);
                // Speed 0 holds the pose while Shoot steps the host; otherwise the animation would
                // run on past the chosen moment.
                view.Speed = 0;
            }
        });
        var image = ImageCodec.Load(file)!;
        // 1150 / 5 = 230 whole pixels, so equal spots in two cells line up exactly and an unmoved
        // tree would show no difference.
        var cell = image.Width / moments.Length;
        for (var i = 1; i < moments.Length; i++)
        {
            var changed = 0;
            for (var y = 0; y < image.Height; y++)
                for (var x = 0; x < cell; x++)
                {
                    // The same spot in the rest cell and in cell i. For x = 10, y = 0 and i = 2, a
                    // is 40 and b is 4 * (10 + 460) = 1880.
                    var a = 4 * (y * image.Width + x);
                    var b = 4 * (y * image.Width + x + i * cell);
                    // Red and green differences are added, and a sum up to 40 is ignored as slight
                    // shading.
                    if (Math.Abs(image.Pixels[a] - image.Pixels[b]) + Math.Abs(image.Pixels[a + 1] - image.Pixels[b + 1]) > 40) changed++;
                }
            Assert.True(changed > 150, $"{moments[i]} changes only {changed} pixels from the rest pose");
        }
    }

    private static void Manure(Vector2 at, float time)
    {
        var obj = new SceneObject("Manure") { LocalPosition = at, LocalScale = new Vector2(1.5f) };
        var view = obj.AddFeature<SkeletonView>();
        view.Model = ManureArt.Build();
        view.Play(ManureArt.Fertilizer, loop: false);
        view.Advance(time);
        view.Speed = 0;
    }

    private static void Bird(Vector2 at, float time, float scale)
    {
        // A negative scale mirrors the bird sideways, while the absolute value keeps it upright:
        // -1.4 gives (-1.4, 1.4).
        var obj = new SceneObject("Bird") { LocalPosition = at, LocalScale = new Vector2(scale, MathF.Abs(scale)) };
        obj.AddFeature<BirdView>().Advance(time);
    }

    private static void Emitter(Vector2 at, Action<TapTree.Engine.Particles.ParticleEmitter> style, float seconds)
    {
        var obj = new SceneObject("Effect") { LocalPosition = at };
        var e = obj.AddFeature<TapTree.Engine.Particles.ParticleEmitter>();
        style(e);
        // The fixed seed goes in before Play, so the burst draws on the same random numbers in
        // each run.
        e.Random = new Random(5);
        e.Play();
        // Simulated in frame-sized steps up to the wanted age, so the sheet shows the effect in
        // flight and not at its start.
        for (var t = 0f; t < seconds; t += 1f / 60) e.Simulate(1f / 60);
    }

    /// <summary>The icons in a row and the rainbow half and wholly filled.</summary>
    private sealed class Pictures : Feature, IDrawable
    {
        public void Draw(IRenderer r)
        {
            var kinds = Enum.GetValues<IconKind>();
            for (var i = 0; i < kinds.Length; i++) IconArt.Draw(r, kinds[i], new Vector2(190 + i * 320, 220), 260, Rgba.White);
            var rainbow = RainbowArt.Sprite;
            var region = rainbow.Region;
            // Source and target width are halved together (400 of 800), so the left half appears
            // cut off and not squeezed.
            r.DrawTexture(rainbow.Texture, region with { Width = region.Width / 2 }, new RectF(1300, 1500, 400, 425), Rgba.White);
            r.DrawTexture(rainbow.Texture, region, new RectF(1800, 1500, 800, 425), Rgba.White);
        }
    }

    private static void AssertNear(Rgba expected, Texture image, int x, int y)
    {
        var k = 4 * (y * image.Width + x);
        var got = new Rgba(image.Pixels[k], image.Pixels[k + 1], image.Pixels[k + 2]);
        // The three channel differences are summed: being off by 8 in each gives 24 and still
        // passes.
        var d = Math.Abs(got.R - expected.R) + Math.Abs(got.G - expected.G) + Math.Abs(got.B - expected.B);
        Assert.True(d <= 24, $"pixel ({x}, {y}) is {got}, expected about {expected}");
    }

    private static Vector2 CellFoot(int status)
    {
        // Status 7 gives i = 6, column 1 and row 1, so the foot is at (1725, 2450), 70 units above
        // the bottom of its cell.
        var i = status - 1;
        return new Vector2((i % 5 + 0.5f) * Cell, (i / 5 + 1) * Row - 70);
    }

    private static void Tree(int status, Vector2 foot, float scale)
    {
        var obj = new SceneObject($"Tree{status}") { LocalPosition = foot, LocalScale = new Vector2(scale) };
        obj.AddFeature<SkeletonView>().Model = TreeArt.Build(status);
    }

    /// <summary>Pixels in the tree's cell that differ from the paper.</summary>
    private static int CoveredPixels(Texture image, int status, float scale)
    {
        var i = status - 1;
        // i / 5 is an integer division and gives the row before Row multiplies it. Status 7 at
        // scale 0.2 spans x 230 to 460 and y 252 to 492.
        int x0 = (int)(i % 5 * Cell * scale), y0 = (int)(i / 5 * Row * scale);
        // The foot is 14 pixels above the cell's bottom at this scale, so leaving out the last 12
        // rows still counts the tree down to its foot.
        int x1 = (int)((i % 5 + 1) * Cell * scale), y1 = (int)((i / 5 + 1) * Row * scale) - 12;
        var count = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var k = 4 * (y * image.Width + x);
                var d = Math.Abs(image.Pixels[k] - Paper.R) + Math.Abs(image.Pixels[k + 1] - Paper.G) + Math.Abs(image.Pixels[k + 2] - Paper.B);
                if (d > 30) count++;
            }
        return count;
    }

    /// <summary>
    /// Builds and photographs one scene. Window and sheet should have the same proportions, since
    /// callers use a single scale for both directions.
    /// </summary>
    internal static void Shoot(string file, Vector2 sheet, Vector2 window, Action<Host> build)
    {
        using var host = new Host(new WindowBackend(new WindowOptions { Width = (int)window.X, Height = (int)window.Y, Title = "Art sheet" }));
        host.ReferenceSize = sheet;
        // Draw order -100 puts the paper behind everything the callback adds, including the sky at
        // -10.
        new SceneObject("Paper") { DrawOrder = -100 }.AddFeature<PaperFill>().Size = sheet;
        build(host);
        // A few frames run before the shot is requested, so features get their updates and the
        // scene has been drawn.
        for (var i = 0; i < 6; i++) host.Step(1f / 60);
        // The path is set before Shutdown and the file is looked for after it, so this order
        // matters.
        host.ScreenshotPath = file;
        host.Shutdown();
        Assert.True(File.Exists(file), $"{file} was written");
    }

    /// <summary>
    /// Skip.If ends the test by throwing, which is reported as skipped only under SkippableFact or
    /// SkippableTheory. An empty DISPLAY counts as none on Linux; other systems are taken to have a
    /// display.
    /// </summary>
    internal static void RequireDisplay()
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !OperatingSystem.IsLinux();
        Skip.If(!hasDisplay, "No display to open a window on (DISPLAY is not set); run the tests under xvfb-run to draw the sheets");
    }

    private sealed class PaperFill : Feature, IDrawable
    {
        public Vector2 Size { get; set; }

        public void Draw(IRenderer r) => r.FillRect(new RectF(0, 0, Size.X, Size.Y), Paper);
    }
}
