/*
 * Checks the promotion widget against the embedded server's placement and, in one case, against a
 * file put straight into the video cache. Place builds the widget's scene by hand under the rig's
 * stage; the tests then step frames until a condition on the widget's own fields holds, and assert
 * on those fields. The server is shared through the fixture, while each test logs in its own
 * Player, and the ordinal test restarts one to see its saved turn carried over.
 */
using KorSDK;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Ui;
using TapTree.Engine.Video;
using TapTree.Game.Panels;

namespace TapTree.EndToEnd.Tests;

/// <summary>The server's seeded placement shown by the game's widget: three images, then the video the server made, in turn.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class CrossPromotionTests(EmbeddedServerFixture fixture) : IClassFixture<EmbeddedServerFixture>
{
    private const string Placement = "main_banner";

    [Fact]
    public void ThePlacementShowsItsImagesInTurnThenPlaysTheVideoToItsEnd()
    {
        using var player = new Player(fixture.Server).LogIn();
        var ads = Place(player);
        var rig = player.Rig;

        var shown = new List<int>();
        rig.StepUntil(() =>
        {
            // An id is added only when it differs from the last one, so the many frames one
            // advertisement stays up count once: 7, 7, 8 is kept as 7, 8. Zero means nothing is
            // shown yet.
            if (ads._Id != 0 && (shown.Count == 0 || shown[^1] != ads._Id)) shown.Add(ads._Id);
            return ads._VideSwitch;
        }, 30, "the video advertisement");
        Assert.Equal(4, shown.Count); // three images, each once, then the video
        // The loop compares neighbours only and would keep 1, 2, 1, 3 as four entries; this rules
        // out such a return to an earlier one.
        Assert.Equal(4, shown.Distinct().Count());
        Assert.True(ads._AdsImage!.Owner.ActiveSelf == false && ads._AdsVideo!.Owner.ActiveSelf && ads._AdsButton!.Owner.ActiveSelf);

        var video = ads._AdsVideo!;
        var cached = Path.Combine(RawImageVideo.CacheFolder(video._Url), "promo-video.avi");
        Assert.True(File.Exists(cached));
        var player0 = video.VideoPlayer!;
        rig.StepUntil(() => player0.Frame >= 5, 10, "the video's sixth frame");
        var picture = video._RawImage!.Texture;
        Assert.Same(player0.Texture, picture);
        Assert.True(HasGold(picture!), "the decoded frame shows the golden coin");

        rig.StepUntil(() => !ads._VideSwitch && ads._AdsImage.Owner.ActiveSelf, 10, "the image after the video's end");
        Assert.Contains("播放结束", rig.Logged());
        // After the fourth entry the turn wraps round to the first.
        Assert.Equal(shown[0], ads._Id);
    }

    [Fact]
    public void TheOrdinalTurnGoesOnFromWhereTheLastRunStopped()
    {
        using var first = new Player(fixture.Server).LogIn();
        var ads = Place(first);
        first.Rig.StepUntil(() => ads._Id != 0, 10, "the first advertisement");
        var firstShown = ads._Id;
        // Saved before the restart, so the turn reached so far is on record for the second run.
        first.Rig.Store.Save();

        using var again = first.Restart().LogIn();
        var next = Place(again);
        again.Rig.StepUntil(() => next._Id != 0, 10, "the next run's advertisement");
        Assert.NotEqual(firstShown, next._Id);
        // One advertisement was shown in each run; a counter that started over would hold 1 here.
        Assert.Equal(2, Preferences.Shared.GetInt(Placement));
    }

    [Fact]
    public void AVideoInTheCacheIsShownWithoutATransfer()
    {
        using var player = new Player(fixture.Server).LogIn();
        var holder = new SceneObject("Video", player.Rig.Stage);
        holder.AddFeature<Picture>();
        holder.AddFeature<VideoPlayer>();
        var video = holder.AddFeature<RawImageVideo>();
        player.Rig.Step();
        var url = "http://127.0.0.1:9/never/asked.avi";
        var folder = RawImageVideo.CacheFolder(url);
        Directory.CreateDirectory(folder);
        // Three bytes will do, because the test checks only which file becomes the source and that
        // no download exists; it waits for no decoded frame. The name has to match the last
        // segment of the address.
        File.WriteAllBytes(Path.Combine(folder, "asked.avi"), [1, 2, 3]);
        var ready = 0;
        video.SetUrl(url, () => ready++);
        player.Rig.StepUntil(() => ready == 1, 5, "the cached video");
        Assert.Equal(Path.Combine(folder, "asked.avi"), Path.GetFullPath(video.VideoPlayer!.Source!));
        Assert.Null(video.Download);
    }

    /// <summary>
    /// The fields are filled after AddFeature but before any frame is stepped, and stepping is left
    /// to the caller. Placement also names the preference that holds the turn.
    /// </summary>
    private static Ads Place(Player player)
    {
        var root = new SceneObject("Promotion", player.Rig.Stage);
        var button = new SceneObject("Button", root);
        button.AddFeature<UiRect>().Sized(600, 150);
        var tap = button.AddFeature<Button>();
        var image = new SceneObject("Image", button).AddFeature<Image>();
        var videoObject = new SceneObject("Video", button);
        videoObject.AddFeature<Picture>();
        videoObject.AddFeature<VideoPlayer>();
        var video = videoObject.AddFeature<RawImageVideo>();
        var ads = root.AddFeature<Ads>();
        ads._AdsButton = tap;
        ads._AdsImage = image;
        ads._AdsVideo = video;
        ads._Position = Placement;
        return ads;
    }

    /// <summary>
    /// Scans four bytes a pixel and stops at the first match: red above 220, green 171 to 229, blue
    /// below 110. So (240, 200, 60) counts, while white fails on its green.
    /// </summary>
    private static bool HasGold(TapTree.Engine.Rendering.Texture texture)
    {
        var p = texture.Pixels;
        for (var i = 0; i < p.Length; i += 4)
            if (p[i] > 220 && p[i + 1] > 170 && p[i + 1] < 230 && p[i + 2] < 110) return true;
        return false;
    }
}
