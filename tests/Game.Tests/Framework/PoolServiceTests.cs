using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;

namespace TapTree.Game.Tests.Framework;

[Collection(LoomCollection.Name)]
public sealed class PoolServiceTests : IDisposable
{
    private readonly LoomRig _rig = new();
    private int _made;

    public PoolServiceTests() => _rig.Resources.RegisterTemplate("Pools/MoneyEffect", parent =>
        new SceneObject("MoneyEffect" + ++_made, parent!));

    public void Dispose() => _rig.Dispose();

    private static PoolService Pools => PoolService.Instance!;

    [Fact]
    public void TheFirstRequestMakesFiveCopiesAndTheSixthOnlyWhenAllAreInUse()
    {
        var first = Pools.GetGameObject("MoneyEffect")!;
        Assert.Contains("加载MoneyEffect:Pools/MoneyEffect", _rig.Logged(LogLevel.Info));
        Assert.Equal(5, _made);
        Assert.Equal("MoneyEffect1", first.Name);
        Assert.True(first.ActiveSelf);
        var pool = Pools.GetPool("MoneyEffect")!;
        Assert.Same(pool.Owner, first.Parent);
        Assert.Equal("MoneyEffect", pool.Owner.Name);
        Assert.Same(Pools.Owner, pool.Owner.Parent);
        for (var i = 0; i < 4; i++) Pools.GetGameObject("MoneyEffect");
        Assert.Equal(5, _made);
        Assert.Equal("MoneyEffect6", Pools.GetGameObject("MoneyEffect")!.Name);
    }

    [Fact]
    public void TheCountAppliesOnlyWhenThePoolIsCreated()
    {
        Pools.GetPool("MoneyEffect");
        Pools.GetGameObject("MoneyEffect", 2);
        Assert.Equal(5, _made);
        Assert.Equal(4, Pools.GetPool("MoneyEffect")!.Owner.Children.Count(c => !c.ActiveSelf));
    }

    [Fact]
    public void ACopyPushedBackIsReusedAfterTheOlderQueuedOnes()
    {
        var taken = Pools.GetGameObject("MoneyEffect")!;
        taken.SetParent(null);
        Pools.PushGameObject("MoneyEffect", taken);
        Assert.False(taken.ActiveSelf);
        Assert.Same(Pools.GetPool("MoneyEffect")!.Owner, taken.Parent);
        var order = Enumerable.Range(0, 5).Select(_ => Pools.GetGameObject("MoneyEffect")!.Name);
        Assert.Equal(["MoneyEffect2", "MoneyEffect3", "MoneyEffect4", "MoneyEffect5", "MoneyEffect1"], order);
    }

    [Fact]
    public void WithoutATemplateNothingIsMadeAndAPushedObjectIsDestroyed()
    {
        Assert.Null(Pools.GetGameObject("Nothing"));
        var stray = new SceneObject("stray", _rig.Stage);
        Pools.PushGameObject("Nothing", stray);
        _rig.Step();
        Assert.True(stray.IsDestroyed);
    }

    [Fact]
    public void ClearDestroysThePoolsButNotCopiesMovedElsewhere()
    {
        var kept = Pools.GetGameObject("MoneyEffect")!;
        var inPool = Pools.GetGameObject("MoneyEffect")!;
        kept.SetParent(null);
        var pool = Pools.GetPool("MoneyEffect")!;
        Pools.Clear();
        _rig.Step();
        Assert.True(pool.Owner.IsDestroyed);
        Assert.True(inPool.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.NotSame(pool, Pools.GetPool("MoneyEffect"));
    }

    [Fact]
    public void AtlasesCacheTheirSpritesByName()
    {
        var texture = new Texture(2, 2, new byte[16], "icons");
        _rig.Resources.Register("Atlases/Icons/coin", () => new Sprite(texture, texture.Bounds, "coin"));
        _rig.Resources.Register("Atlases/Icons/gem", () => new Sprite(texture, texture.Bounds, "gem"));
        var atlas = AtlasService.Instance!;
        var coin = atlas.LoadAtlasSprite("Atlases/Icons", "coin");
        Assert.Equal("coin", coin!.Name);
        Assert.Same(coin, atlas.FindSpriteFormCache("Atlases/Icons", "coin"));
        Assert.Equal("gem", atlas.LoadAtlasSprite("Atlases/Icons", "gem")!.Name);
        atlas.ClearCache("Atlases/Icons");
        Assert.Null(atlas.FindSpriteFormCache("Atlases/Icons", "coin"));
        Assert.Empty(_rig.Logged(LogLevel.Error));
    }

    [Fact]
    public void AnEmptySheetIsCachedSoLaterLookupsFailWithAnError()
    {
        var atlas = AtlasService.Instance!;
        Assert.Null(atlas.LoadAtlasSprite("Atlases/None", "coin"));
        Assert.Empty(_rig.Logged(LogLevel.Error));
        Assert.Null(atlas.LoadAtlasSprite("Atlases/None", "gem"));
        Assert.Single(_rig.Logged(LogLevel.Error));
    }

    [Fact]
    public void TwoSpritesOfOneNameInASheetAreAnError()
    {
        var texture = new Texture(1, 1, new byte[4]);
        _rig.Resources.Register("Atlases/Twice/a", () => new Sprite(texture, texture.Bounds, "same"));
        _rig.Resources.Register("Atlases/Twice/b", () => new Sprite(texture, texture.Bounds, "same"));
        Assert.Null(AtlasService.Instance!.LoadAtlasSprite("Atlases/Twice", "same"));
        Assert.Single(_rig.Logged(LogLevel.Error));
    }
}
