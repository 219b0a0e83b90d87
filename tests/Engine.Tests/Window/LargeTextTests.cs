using TapTree.Engine.Hosting;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;

namespace TapTree.Engine.Tests.Window;

/// <summary>Text larger on screen than the base atlas is drawn from an atlas rasterised near its size, not scaled up.</summary>
[Collection("Window")]
public sealed class LargeTextTests
{
    [SkippableFact]
    public void TextIsDrawnFromTheAtlasOfItsSizeOnScreen()
    {
        WindowTests.RequireDisplay();
        Skip.If(FontConfig.Match("sans-serif:bold") == null, "fontconfig finds no font on this machine");
        using var host = new Host(new WindowBackend());
        var renderer = ((WindowBackend)host.Backend).RaylibRenderer;
        var canvas = Canvas.Create(stage: host.Stage).Owner;
        // The 540 x 960 window shows the canvas at half size: 72 units are 36 pixels.
        Widgets.Label(canvas, "Small", "Small text 123", 72).Rect.Anchor(Anchors.Top).Sized(1000, 100).At(0, 40);
        for (var i = 0; i < 3; i++) host.Step();
        Assert.Equal(new[] { RaylibFontLibrary.AtlasSize }, renderer.FontAtlasSizes);

        // 240 units are 120 pixels, and 400 units (200 pixels) come from the atlas of 256.
        Widgets.Title(canvas, "Big", "Big 42", 240).Rect.Anchor(Anchors.Center).Sized(1000, 300).At(0, 0);
        Widgets.Title(canvas, "Huge", "9", 400).Rect.Anchor(Anchors.Bottom).Sized(1000, 500).At(0, 0);
        for (var i = 0; i < 3; i++) host.Step();
        Assert.Equal(new[] { RaylibFontLibrary.AtlasSize, 128, 256 }, renderer.FontAtlasSizes);
    }
}
