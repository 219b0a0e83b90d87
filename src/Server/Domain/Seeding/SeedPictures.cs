/*
 * Draws the flags, icons, product cards, promotion banners and video of a new database from plain
 * shapes, and builds the small pages the promotions link to. All yields them one at a time as
 * name, content type and bytes, and Seeder stores each as an asset. Seeder also writes these names
 * into its rows as /assets/ paths, so a name changed here must change there too. Countries
 * supplies the country rows whose abbreviations lead to the flag files.
 */
using System.Text;

namespace TapTree.Server.Domain.Seeding;

/// <summary>The pictures and pages of a new database, drawn here so that nothing is downloaded.</summary>
internal static class SeedPictures
{
    private const uint White = 0xFFFFFFFF;
    private const uint Red = 0xD52B1EFF;

    /// <summary>
    /// Runs lazily: each picture is drawn only when the caller asks for the next item, and a second
    /// enumeration draws the pictures again, while the video comes from its cache.
    /// </summary>
    public static IEnumerable<(string Name, string ContentType, byte[] Body)> All()
    {
        foreach (var (abbr, flag) in Flags()) yield return ($"flag-{abbr.ToLowerInvariant()}.png", "image/png", flag.ToPng());
        // Fill(0) sets alpha to zero as well, so the icon's surroundings are transparent.
        yield return ("icon-cash.png", "image/png", new Canvas(64, 64).Fill(0).Circle(32, 32, 30, 0x2ECC71FF).Circle(24, 22, 10, 0xA8F0C6FF).ToPng());
        yield return ("icon-gem.png", "image/png", new Canvas(64, 64).Fill(0).Diamond(32, 32, 26, 30, 0x2ECC71FF).Diamond(26, 24, 10, 12, 0xA8F0C6FF).ToPng());
        yield return ("product-paypal.png", "image/png", Card(0x1E88E5FF, 0x0D47A1FF, 0xFFC93CFF).ToPng());
        yield return ("product-amazon.png", "image/png", Card(0x37475AFF, 0x131A22FF, 0xFF9900FF).ToPng());
        (uint Top, uint Bottom, string Title)[] promos = [(0x7CCBFFFF, 0x3FAE49FF, "Orchard Rush"), (0xFFA62BFF, 0xFF6A00FF, "Coin Falls"), (0x4CB3FFFF, 0x1E88E5FF, "Sky Garden")];
        // File numbers start at 1, giving promo-1 to promo-3, the range Seeder's own loop links
        // to; another entry here needs that loop extended.
        for (var i = 0; i < promos.Length; i++)
        {
            var (top, bottom, title) = promos[i];
            yield return ($"promo-{i + 1}.png", "image/png", Banner(top, bottom, i).ToPng());
            yield return ($"promo-{i + 1}.html", "text/html; charset=utf-8", Encoding.UTF8.GetBytes(Page(title)));
        }
        // The same array is handed out on every call, so callers must not change it.
        yield return (VideoName, "video/x-msvideo", PromoVideoBytes.Value);
        yield return ("promo-video.html", "text/html; charset=utf-8", Encoding.UTF8.GetBytes(Page("Coin Drop")));
    }

    /// <summary>The seeded video advertisement: a Motion-JPEG AVI, which the game decodes with no codec installed.</summary>
    public const string VideoName = "promo-video.avi";

    // Encoded once per process: every new database of a process (tests start many) seeds the same bytes.
    private static readonly Lazy<byte[]> PromoVideoBytes = new(PromoVideo);

    private const int VideoWidth = 256;
    private const int VideoHeight = 144;
    /// <summary>
    /// 30 frames at 10 per second make the three seconds; changing either constant alters the
    /// length.
    /// </summary>
    private const int VideoFrames = 30;
    private const int VideoFramesPerSecond = 10;

    /// <summary>Three seconds of a golden coin bouncing over a sunny meadow, looping seamlessly.</summary>
    private static byte[] PromoVideo()
    {
        var frames = new byte[VideoFrames][];
        // Frames may finish in any order, but each iteration writes only its own slot, so the
        // sequence holds without a lock.
        Parallel.For(0, VideoFrames, i => frames[i] = Jpeg.Encode(VideoFrame(i / (double)VideoFrames)));
        return MotionJpegAvi.Write(frames, VideoWidth, VideoHeight, VideoFramesPerSecond);
    }

    /// <summary>
    /// Phase is the position in the loop, from 0 up to but not including 1.
    /// </summary>
    private static Canvas VideoFrame(double phase)
    {
        var frame = new Canvas(VideoWidth, VideoHeight).Gradient(0x7CCBFFFF, 0xDDF4FFFF);
        frame.Circle(40 + 180 * phase, 30, 14, 0xFFFFFFCC).Circle(56 + 180 * phase, 34, 18, 0xFFFFFFCC);
        frame.Circle(60, 190, 90, 0x7CCB5AFF).Circle(210, 200, 100, 0x4FA83DFF);
        // The absolute sine touches 0 at phase 0 and 0.5 and peaks at 0.25 and 0.75, so the coin
        // bounces twice per loop.
        var bounce = Math.Abs(Math.Sin(phase * Math.PI * 2));
        // The y axis points down: 112 on the ground, 42 at the top of a bounce.
        var y = 112 - 70 * bounce;
        // Shrinks the coin near the ground: 0.75 at bounce 0, about 0.94 at 0.5 and 1 at the top.
        var squash = 1 - 0.25 * (1 - bounce) * (1 - bounce);
        // The shadow is drawn before the coin so the coin covers it, and narrows from 31.2 on the
        // ground to 18.2 at the top.
        frame.Diamond(128, 124, 26 * (1.2 - bounce * 0.5), 4, 0x00000040);
        frame.Circle(128, y, 22 * squash, 0xE39B16FF).Circle(128, y - 1, 19 * squash, 0xFFC93CFF).Circle(121, y - 8, 5 * squash, 0xFFFFFFAA);
        return frame;
    }

    /// <summary>The seeded countries: name, abbreviation, weight.</summary>
    public static readonly (string Name, string Abbr, int Weigh)[] Countries =
    [
        ("United States", "US", 100), ("Germany", "DE", 90), ("France", "FR", 80), ("Italy", "IT", 70),
        ("Japan", "JP", 60), ("Netherlands", "NL", 50), ("Indonesia", "ID", 40), ("Nigeria", "NG", 30),
    ];

    /// <summary>
    /// Abbreviations must match those in Countries, since Seeder derives each country's image path
    /// from its own list.
    /// </summary>
    private static IEnumerable<(string Abbr, Canvas Flag)> Flags()
    {
        yield return ("US", UnitedStates());
        yield return ("DE", new Canvas(120, 80).Bands(0x000000FF, 0xDD0000FF, 0xFFCE00FF));
        yield return ("FR", new Canvas(120, 80).Columns(0x002395FF, White, 0xED2939FF));
        yield return ("IT", new Canvas(120, 80).Columns(0x009246FF, White, 0xCE2B37FF));
        yield return ("JP", new Canvas(120, 80).Fill(White).Circle(60, 40, 24, 0xBC002DFF));
        yield return ("NL", new Canvas(120, 80).Bands(0xAE1C28FF, White, 0x21468BFF));
        yield return ("ID", new Canvas(120, 80).Bands(Red, White));
        yield return ("NG", new Canvas(120, 80).Columns(0x008751FF, White, 0x008751FF));
    }

    private static Canvas UnitedStates()
    {
        // 78 rather than 80 high, so that 13 stripes of 6 fit exactly; the blue field's 42 then
        // ends on the seventh stripe's edge.
        var flag = new Canvas(120, 78);
        for (var stripe = 0; stripe < 13; stripe++) flag.Rect(0, stripe * 6, 120, 6, stripe % 2 == 0 ? 0xB22234FF : White);
        flag.Rect(0, 0, 48, 42, 0x3C3B6EFF);
        for (var row = 0; row < 5; row++)
            for (var col = 0; col < 6; col++)
                flag.Circle(5 + col * 7.6, 5 + row * 8, 1.6, White);
        return flag;
    }

    private static Canvas Card(uint top, uint bottom, uint accent) =>
        new Canvas(200, 120).Gradient(top, bottom).Circle(150, 60, 34, accent).Circle(140, 50, 12, 0xFFFFFF88).Rect(20, 84, 80, 10, 0xFFFFFFCC);

    private static Canvas Banner(uint top, uint bottom, int variant)
    {
        var banner = new Canvas(600, 150).Gradient(top, bottom);
        // Circles alternate between y 55 and 95. The largest variant in use, 2, puts the last one
        // at x 560 with radius 34, ending at 594 of 600 and just above the strip at 130.
        for (var i = 0; i < 5; i++) banner.Circle(80 + i * 110 + variant * 20, 75 + (i % 2 == 0 ? -20 : 20), 26 + variant * 4, 0xFFC93CFF);
        return banner.Rect(0, 130, 600, 20, 0x00000033);
    }

    private static string Page(string title) =>
        $"<!doctype html><html><head><meta charset=\"utf-8\"><title>{title}</title></head>" +
        $"<body style=\"font-family:sans-serif;text-align:center;background:#DDF4FF\"><h1>{title}</h1><p>Another game from the makers of TapTree.</p></body></html>";
}
