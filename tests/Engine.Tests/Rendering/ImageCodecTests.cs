/*
 * Exercises ImageCodec with real files and raw bytes: PNG saved and loaded, JPEG decoded to a new
 * texture or over an existing one, and damaged input that must give null or false rather than
 * throw. The last test plugs the codec into a ResourceCatalog, which then finds PNG files under
 * its root by names without extension. Each test has its own temporary folder, and a log listener
 * gathers errors for the check on broken data.
 */
using Raylib_cs;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;
using TapTree.Engine.Resources;

namespace TapTree.Engine.Tests.Rendering;

public sealed class ImageCodecTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taptree-codec-").FullName;
    private readonly List<string> _errors = new();
    private readonly IDisposable _listener;

    /// <summary>
    /// The list is filled and read under one lock, so a message logged from another thread cannot
    /// disturb the check.
    /// </summary>
    public ImageCodecTests() =>
        _listener = Log.Listen((level, message) => { if (level == LogLevel.Error) lock (_errors) _errors.Add(message); });

    /// <summary>
    /// Six RGBA pixels that all differ, so swapped channels, rows or columns would show. The last
    /// is (200, 55, 255) with alpha 128, which also catches lost transparency.
    /// </summary>
    private static Texture Checker()
    {
        var pixels = new byte[3 * 2 * 4];
        for (var i = 0; i < 6; i++)
        {
            pixels[4 * i] = (byte)(i * 40);
            pixels[4 * i + 1] = (byte)(255 - i * 40);
            pixels[4 * i + 2] = (byte)(i % 2 * 255);
            pixels[4 * i + 3] = (byte)(i == 5 ? 128 : 255);
        }
        return new Texture(3, 2, pixels, "checker");
    }

    [Fact]
    public void APngComesBackPixelForPixel()
    {
        var original = Checker();
        var file = Path.Combine(_dir, "checker.png");
        Assert.True(ImageCodec.SavePng(original, file));
        var decoded = ImageCodec.Load(file);
        Assert.NotNull(decoded);
        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        Assert.Equal(original.Pixels, decoded.Pixels);
        Assert.Equal("checker", decoded.Name);
    }

    [Fact]
    public void AJpegDecodesToRgba()
    {
        var file = Path.Combine(_dir, "red.jpg");
        var image = Raylib.GenImageColor(8, 4, new Color(220, 30, 30, 255));
        Assert.True((bool)Raylib.ExportImage(image, file));
        Raylib.UnloadImage(image);
        var decoded = ImageCodec.Decode(File.ReadAllBytes(file), "red");
        Assert.NotNull(decoded);
        Assert.Equal((8, 4), (decoded.Width, decoded.Height));
        // JPEG is lossy, so red and green may be 20 off from 220 and 30, while alpha, which the
        // format lacks, must come out as exactly 255.
        Assert.InRange(decoded.Pixels[0], 200, 240);
        Assert.InRange(decoded.Pixels[1], 10, 50);
        Assert.Equal(255, decoded.Pixels[3]);
    }

    [Fact]
    public void AVideoFrameDecodesOverItsTextureAndABrokenOrMisSizedOneLeavesItAsItWas()
    {
        var file = Path.Combine(_dir, "frame.jpg");
        var image = Raylib.GenImageColor(8, 4, new Color(220, 30, 30, 255));
        Assert.True((bool)Raylib.ExportImage(image, file));
        Raylib.UnloadImage(image);
        var jpeg = File.ReadAllBytes(file);
        var frame = new Texture(8, 4, new byte[8 * 4 * 4], "frame");

        Assert.True(ImageCodec.DecodeJpegInto(jpeg, frame));
        Assert.InRange(frame.Pixels[0], 200, 240);
        Assert.Equal(255, frame.Pixels[3]);
        var version = frame.Version;
        // A copy is needed: decoding writes into the texture, so holding on to its own array could
        // compare it with itself.
        var shown = frame.Pixels.ToArray();

        var small = new Texture(4, 4, new byte[4 * 4 * 4], "small");
        // The frame is 8 by 4 and this texture 4 by 4, so the decode is refused and the zero bytes
        // stay.
        Assert.False(ImageCodec.DecodeJpegInto(jpeg, small));
        Assert.All(small.Pixels, b => Assert.Equal(0, b));
        // Sixteen bytes hold no whole image; neither the pixels nor the version may change.
        Assert.False(ImageCodec.DecodeJpegInto(jpeg[..16], frame));
        Assert.Equal(shown, frame.Pixels);
        Assert.Equal(version, frame.Version);
    }

    public static TheoryData<string, byte[]> Broken => new()
    {
        { "empty", Array.Empty<byte>() },
        { "text", "not an image"u8.ToArray() },
        { "png header only", new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4 } },
        { "jpeg start only", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 0x4A, 0x46 } },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenDataIsLoggedAndYieldsNothing(string name, byte[] data)
    {
        Assert.Null(ImageCodec.Decode(data, name));
        // The name passed to Decode must appear in quotes in the error, which ties the message to
        // its input.
        lock (_errors) Assert.Contains(_errors, e => e.Contains($"\"{name}\""));
    }

    [Fact]
    public void ATruncatedPngFileYieldsNothing()
    {
        var file = Path.Combine(_dir, "cut.png");
        Assert.True(ImageCodec.SavePng(Checker(), file));
        var bytes = File.ReadAllBytes(file);
        // Half the file keeps a valid PNG signature but loses the end of its data.
        File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
        Assert.Null(ImageCodec.Load(file));
        Assert.Null(ImageCodec.Load(Path.Combine(_dir, "missing.png")));
    }

    [Fact]
    public void TheCatalogueLoadsTexturesFromPngFilesAndSurvivesBrokenOnes()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Art"));
        ImageCodec.SavePng(Checker(), Path.Combine(_dir, "Art", "flag.png"));
        File.WriteAllText(Path.Combine(_dir, "Art", "bad.png"), "garbage");
        var catalog = new ResourceCatalog { Root = _dir };
        ImageCodec.RegisterLoader(catalog);
        var flag = catalog.Load<Texture>("Art/flag");
        Assert.NotNull(flag);
        Assert.Equal("Art/flag", flag.Name);
        Assert.Null(catalog.Load<Texture>("Art/bad"));
        // The folder holds two PNG names, but the broken one is left out instead of adding a null.
        Assert.Single(catalog.LoadAll<Texture>("Art"));
    }

    public void Dispose()
    {
        _listener.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
