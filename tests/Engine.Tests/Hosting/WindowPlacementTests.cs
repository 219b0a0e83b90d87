using TapTree.Engine.Hosting;
using Monitor = TapTree.Engine.Hosting.WindowPlacement.Monitor;

namespace TapTree.Engine.Tests.Hosting;

/// <summary>The window's saved place fitted to the monitors of the day, and the file it is kept in.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    private static readonly Monitor[] TwoScreens = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];
    private readonly string _dir = Directory.CreateTempSubdirectory("taptree-placement-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<WindowPlacement, WindowPlacement> Cases => new()
    {
        // On a screen: kept as it is.
        { new(100, 80, 540, 960, false), new(100, 80, 540, 960, false) },
        { new(2000, 10, 540, 960, true), new(2000, 10, 540, 960, true) },
        // Hanging over the right edge of the second screen: pulled back onto it.
        { new(3000, 50, 540, 960, false), new(2660, 50, 540, 960, false) },
        // Larger than the screen it is on: shrunk to it.
        { new(1920, 0, 2000, 1500, false), new(1920, 0, 1280, 1024, false) },
        // On a screen that is gone: centred on the first.
        { new(5000, 3000, 540, 960, false), new(690, 60, 540, 960, false) },
        // Showing less than a sliver of a screen counts as off it.
        { new(-500, 100, 540, 960, false), new(690, 60, 540, 960, false) },
        // Smaller than the window may be: the least size.
        { new(10, 10, 20, 30, false), new(10, 10, 180, 320, false) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ASavedPlaceIsMovedAndShrunkOnlyAsFarAsTodaysScreensNeed(WindowPlacement saved, WindowPlacement expected) =>
        Assert.Equal(expected, saved.Fit(TwoScreens, 180, 320));

    [Fact]
    public void APlacementIsReadBackAsWrittenAndABrokenFileIsNoPlacement()
    {
        var path = Path.Combine(_dir, "window.json");
        Assert.Null(WindowPlacement.Load(path));
        var place = new WindowPlacement(-20, 35, 640, 900, true);
        place.Save(path);
        Assert.Equal(place, WindowPlacement.Load(path));
        Assert.Equal(["window.json"], Directory.GetFiles(_dir).Select(Path.GetFileName!));
        // A folder that cannot be written: the place is not kept, and the window closes all the same.
        File.WriteAllText(Path.Combine(_dir, "not-a-folder"), "");
        place.Save(Path.Combine(_dir, "not-a-folder", "window.json"));
        foreach (var broken in new[] { "", "{", "[1,2]", "{\"X\":1}", "{\"X\":\"a\",\"Y\":1,\"Width\":2,\"Height\":3}" })
        {
            File.WriteAllText(path, broken);
            Assert.Null(WindowPlacement.Load(path));
        }
    }
}
