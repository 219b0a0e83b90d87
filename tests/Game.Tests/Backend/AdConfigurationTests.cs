/*
 * Checks the ad configuration call from both ends: the POST that the loopback server records and
 * the container that the callback receives. A test scripts a reply for the ads path, or leaves the
 * server's empty success in place, and then calls GetAds, which steps the rig until the routine
 * has ended. Scripting has to come first, because the request is sent and answered inside GetAds.
 */
using System.Text.Json;
using KorSDK;
using TapTree.Engine.Platform;
using TapTree.Game.Tests.Framework;
using TapTree.Wire;

namespace TapTree.Game.Tests.Backend;

/// <summary>The ad configuration call: what it sends and what reaches its callback.</summary>
public sealed class AdConfigurationTests : LoopbackKorTest
{
    private const string TwoProviders =
        """
        {"code":0,"msg":"","msgEn":"","data":{"DefaultName":"u","AdsList":[
          {"Name":"g","Type":"GoogleAds","Weight":3,"MaxSuccessCount":7,"MaxFailCount":2,
           "AppID":{"IOS":"app-i","Android":"app-a"},"RewardedVideoID":{"Android":"vid-a"}},
          {"Name":"u","Type":"UnityAds"}]}}
        """;

    /// <summary>
    /// Called keeps a callback that received null apart from one that never ran; Reply is null in
    /// both cases.
    /// </summary>
    private (bool Called, ReqContainer<ReqAds>? Reply) GetAds()
    {
        (bool, ReqContainer<ReqAds>?) outcome = (false, null);
        _rig.RunToEnd(_kor.GetAds(reply => outcome = (true, reply)));
        return outcome;
    }

    [Fact]
    public void ItPostsOnlyTheBaseFieldsAndTheSignature()
    {
        Preferences.Shared.SetString(Kor.UserIdPreference, "u-42");
        // With a user id already stored, registering starts no routine, so the ads call is the
        // only request that Assert.Single can find.
        Assert.Null(_kor.TryRegister());
        GetAds();
        var request = Assert.Single(_server.Requests);
        Assert.Equal(("POST", WirePaths.SwitchAds, "application/json"), (request.Method, request.Path, request.ContentType));
        using var body = JsonDocument.Parse(request.Body);
        Assert.Equal(["timestamp", "appKey", "version", "userId", "sign"], body.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("u-42", body.RootElement.GetProperty("userId").GetString());
    }

    [Fact]
    public void TheProvidersReachTheCallbackWithTheDefaultsOfAbsentFields()
    {
        _server.Reply(WirePaths.SwitchAds, TwoProviders);
        var (_, reply) = GetAds();
        Assert.Equal(ReqCode.Success, reply!.code);
        Assert.Equal("u", reply.data.DefaultName);
        var (g, u) = (reply.data.AdsList![0], reply.data.AdsList[1]);
        Assert.Equal(("g", "GoogleAds", 3, 7, 2), (g.Name, g.Type, g.Weight, g.MaxSuccessCount, g.MaxFailCount));
        Assert.Equal(("app-a", "app-i", "vid-a", ""), (g.AppID.Android, g.AppID.IOS, g.RewardedVideoID.Android, g.BannerID.Android));
        // The second provider carries only Name and Type, so 1, 20 and 5 are the defaults for its
        // weight and limits.
        Assert.Equal(("u", "UnityAds", 1, 20, 5), (u.Name, u.Type, u.Weight, u.MaxSuccessCount, u.MaxFailCount));
        Assert.Equal("", u.NativeAdID.IOS);
    }

    [Fact]
    public void ARefusalReachesTheCallbackWithItsCode()
    {
        _server.Reply(WirePaths.SwitchAds, "{\"code\":10009,\"msgEn\":\"Sign error\"}");
        var (called, reply) = GetAds();
        Assert.True(called);
        Assert.Equal((ReqCode.SignError, "Sign error"), (reply!.code, reply.msgEn));
        Assert.Null(reply.data.AdsList);
    }

    [Fact]
    public void NoReplyInTimeGivesNull()
    {
        _kor.requestTimeout = 0.3f;
        // The reply would arrive after 3 s, well inside the 10 s that RunToEnd allows, so a null
        // here can only come from the 0.3 s limit.
        _server.Reply(WirePaths.SwitchAds, _ => new ScriptedReply(200, TwoProviders, TimeSpan.FromSeconds(3)));
        var (called, reply) = GetAds();
        Assert.True(called);
        Assert.Null(reply);
    }
}
