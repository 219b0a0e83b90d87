/*
 * Pins down how Kor.Instance finds its client: an active one placed in the stage is adopted and
 * moved to the persistent scene, otherwise a new object is made there with the default host and
 * automatic login. Each test has its own rig, and so begins with a stage that holds no client.
 */
using KorSDK;
using TapTree.Engine.Core;
using TapTree.Game.Tests.Framework;

namespace TapTree.Game.Tests.Backend;

public sealed class KorInstanceTests : IDisposable
{
    private readonly BackendRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void TheClientPlacedInTheSceneBecomesTheInstanceAndSurvivesSceneChanges()
    {
        var placed = new SceneObject("Backend", _rig.Stage).AddFeature<Kor>();
        Assert.Same(placed, Kor.Instance);
        Assert.Same(placed, Kor.Instance);
        Assert.Same(_rig.Stage.PersistentScene, placed.Owner.Scene);
        Assert.Equal("Backend", placed.Owner.Name);
    }

    [Fact]
    public void WithoutOneInTheSceneAnObjectNamedKorSDKIsMade()
    {
        var inactive = new SceneObject("Off", _rig.Stage);
        inactive.AddFeature<Kor>();
        // An inactive client is passed over; if it were adopted, the owner below would be named
        // "Off".
        inactive.SetActive(false);
        var kor = Kor.Instance;
        Assert.Equal("KorSDK", kor.Owner.Name);
        Assert.Same(_rig.Stage.PersistentScene, kor.Owner.Scene);
        Assert.Same(kor, Kor.Instance);
        Assert.Equal(Kor.DefaultApiHost, kor.apiHost);
        Assert.True(kor.autoLogin);
    }

    [Fact]
    public void InitReplacesKeyAndSecret()
    {
        var kor = Kor.Instance;
        kor.Init("k2", "s2");
        Assert.Equal(("k2", "s2"), (kor.appKey, kor.appSecret));
    }
}
