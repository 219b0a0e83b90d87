/*
 * Checks that the KorSDK.Ads widget skips a video it cannot play and moves on to the image that
 * follows. A local CaptureServer supplies the advertisement list and both media files, and
 * BackendRig steps the game while the downloads run. The replies must be registered before AddKor
 * and Place, because the widget's requests are answered from them. The server also records
 * requests, which lets the test check what was reported back as well as what is on screen.
 */
using KorSDK;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;
using TapTree.Engine.Video;
using TapTree.Game.Panels;
using TapTree.Game.Tests.Backend;
using TapTree.Game.Tests.Framework;
using TapTree.Wire;

namespace TapTree.Game.Tests.Promotion;

/// <summary>The placement widget against a scripted back end: what it does with advertisements it cannot show.</summary>
public sealed class PlacementTests : IAsyncLifetime
{
    private readonly BackendRig _rig = new();
    private CaptureServer _server = null!;

    public async Task InitializeAsync() => _server = await CaptureServer.StartAsync();

    public async Task DisposeAsync()
    {
        _rig.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void AVideoThePlayerCannotPlayIsPassedOverForTheNextAdvertisement()
    {
        var png = Path.Combine(_rig.DataPath, "banner.png");
        // A 4 by 2 texture at four bytes a pixel needs 4 * 2 * 4 = 32 bytes.
        Assert.True(ImageCodec.SavePng(new Texture(4, 2, Enumerable.Repeat((byte)200, 32).ToArray()), png));
        // The download itself succeeds, so the failure comes from the player rejecting the content
        // and not from the network.
        _server.ReplyBytes("/v/clip.mp4", "ftypisom-not-an-avi"u8.ToArray(), "video/mp4");
        _server.ReplyBytes("/i/banner.png", File.ReadAllBytes(png), "image/png");
        // With three dollar signs only triple braces are filled in, so the JSON's own single and
        // double braces stay literal.
        _server.Reply(WirePaths.MutualPush, $$$"""
            {"code":0,"msg":"","msgEn":"","data":{"list":[{"position":"p","banner_rule":"ordinal","ads":[
              {"id":7,"url":"","long_url":"https://example.com/video","icon":"{{{_server.Url("/v/clip.mp4")}}}","weigh":"9","icon_type":"video"},
              {"id":8,"url":"","long_url":"https://example.com/image","icon":"{{{_server.Url("/i/banner.png")}}}","weigh":"8","icon_type":"image"}]}]}}
            """);
        _rig.AddKor(_server.BaseAddress);
        var ads = Place();

        _rig.StepUntil(() => ads._Id == 8, 10, "the image after the unplayable video");
        Assert.False(ads._VideSwitch);
        Assert.False(ads._AdsVideo!.Owner.ActiveSelf);
        Assert.True(ads._AdsImage!.Owner.ActiveSelf);
        Assert.Contains(_rig.Logged(), l => l.Contains("cannot be played"));
        // The skipped video must not be counted as displayed, so no count request may carry its
        // id.
        Assert.DoesNotContain(_server.Requests, r => r.Path == WirePaths.MutualPushCount && r.Body.Contains("\"mp_id\":7"));
    }

    /// <summary>
    /// Builds the smallest widget that can show either kind of advertisement. The fields are
    /// assigned after AddFeature but before the first frame is stepped, and the position "p" has to
    /// match the one in the served list.
    /// </summary>
    private KorSDK.Ads Place()
    {
        var root = new SceneObject("Promotion", _rig.Stage);
        var button = new SceneObject("Button", root);
        button.AddFeature<UiRect>().Sized(600, 150);
        var tap = button.AddFeature<Button>();
        var image = new SceneObject("Image", button).AddFeature<Image>();
        var videoObject = new SceneObject("Video", button);
        videoObject.AddFeature<Picture>();
        videoObject.AddFeature<VideoPlayer>();
        var video = videoObject.AddFeature<RawImageVideo>();
        var ads = root.AddFeature<KorSDK.Ads>();
        (ads._AdsButton, ads._AdsImage, ads._AdsVideo, ads._Position) = (tap, image, video, "p");
        return ads;
    }
}
