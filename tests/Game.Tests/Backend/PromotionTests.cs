/*
 * Covers the client's two caches: placements, kept by position, and pictures, kept by address.
 * Each test makes the same call twice and compares the number of requests the server recorded, so
 * one request means the second answer came from the cache and two mean that nothing was kept. Only
 * good answers are kept; a refusal or an unreadable picture is asked for again.
 */
using KorSDK;
using TapTree.Engine.Rendering;
using TapTree.Game.Tests.Framework;
using TapTree.Wire;

namespace TapTree.Game.Tests.Backend;

/// <summary>Cross-promotion placements and the image cache.</summary>
public sealed class PromotionTests : LoopbackKorTest
{
    private const string Placement =
        "{\"code\":0,\"data\":{\"list\":[{\"position\":\"home\",\"banner_rule\":\"ordinal\",\"ads\":[{\"id\":3,\"long_url\":\"https://x.test\"," +
        "\"icon\":\"http://i.test/a.png\",\"weigh\":\"10\",\"icon_type\":\"image\"}]}]}}";


    [Fact]
    public void AnAcceptedPlacementIsAnsweredFromTheCacheInsideTheCallAfterwards()
    {
        _server.Reply(WirePaths.MutualPush, Placement);
        ReqContainer<ReqMutualPush>? first = null;
        _rig.RunToEnd(_kor.GetMutualPush("home", r => first = r));
        Assert.Equal("ordinal", first!.data.list![0].banner_rule);
        Assert.Equal("10", first.data.list[0].ads![0].weigh);
        Assert.Contains("\"position\":\"home\",\"sign\":", _server.Requests[0].Body);

        ReqContainer<ReqMutualPush>? second = null;
        // A null routine means that no request was started: the callback has already run when the
        // call returns, with the very container of the first reply.
        Assert.Null(_kor.GetMutualPush("home", r => second = r));
        Assert.Same(first, second);
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void ARefusedPlacementIsNotCachedSoTheNextCallAsksAgain()
    {
        _server.Reply(WirePaths.MutualPush, "{\"code\":10003,\"msgEn\":\"No permission\"}");
        _rig.RunToEnd(_kor.GetMutualPush("home", null));
        _server.Reply(WirePaths.MutualPush, Placement);
        _rig.RunToEnd(_kor.GetMutualPush("home", null));
        // The accepted "home" placement does not answer for "other", so this is the third request,
        // after the refused and the repeated one.
        _rig.RunToEnd(_kor.GetMutualPush("other", null));
        Assert.Equal(3, _server.RequestsTo(WirePaths.MutualPush).Count);
    }

    [Fact]
    public void AnImageIsDownloadedOnceAndThenServedFromTheCache()
    {
        var file = Path.Combine(_rig.DataPath, "ad.png");
        // A real PNG is written first so that the server has valid bytes to send: 3 by 2 pixels at
        // four bytes each, 24 in all.
        Assert.True(ImageCodec.SavePng(new Texture(3, 2, Enumerable.Repeat((byte)200, 3 * 2 * 4).ToArray()), file));
        _server.ReplyBytes("/ad.png", File.ReadAllBytes(file), "image/png");
        var url = _server.BaseAddress + "/ad.png";

        Sprite? first = null;
        _kor.GetSpriteByCache(url, s => first = s);
        _rig.StepUntil(() => first != null, what: "the sprite");
        Assert.Equal(new RectF(0, 0, 3, 2), first!.Region);
        Assert.Equal(3, first.Texture.Width);

        Sprite? second = null;
        _kor.GetSpriteByCache(url, s => second = s);
        // No frame is stepped after the second call, so the cached sprite must have been handed
        // over inside it.
        Assert.Same(first, second);
        Assert.Single(_server.RequestsTo("/ad.png"));
    }

    [Theory]
    [InlineData(200)]
    [InlineData(404)]
    public void ABodyThatIsNoPictureGivesNullAndIsNotCached(int status)
    {
        _server.Reply("/broken.png", "not a picture", status);
        var url = _server.BaseAddress + "/broken.png";
        // The expected sprite is null from start to end, so waiting needs a count of answers. The
        // second call starts only after the first was answered, which makes the two requests below
        // proof that the failure was not kept.
        var answers = 0;
        Sprite? sprite = null;
        _kor.GetSpriteByCache(url, s => { answers++; sprite = s; });
        _rig.StepUntil(() => answers == 1, what: "the answer");
        _kor.GetSpriteByCache(url, s => { answers++; sprite = s; });
        _rig.StepUntil(() => answers == 2, what: "the second answer");
        Assert.Null(sprite);
        Assert.Equal(2, _server.RequestsTo("/broken.png").Count);
    }
}
