/*
 * Checks PoolService, which hands out and takes back copies of a template by name, and
 * AtlasService, which caches the sprites of a sheet by path. The template registered in the
 * constructor numbers each copy through _made and keeps the number in Tag, so tests can tell which
 * copy they got and how many were built. A pool comes into being on the first request for its
 * name, gives from the front of a queue and takes returns at the back. Tests that look at
 * IsDestroyed run a frame after the call that destroys.
 */
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;

namespace TapTree.Game.Tests.Framework.Review;

[Collection(LoomCollection.Name)]
public sealed class ReviewPoolTests : IDisposable
{
    private readonly LoomRig _rig = new();
    private int _made;

    public ReviewPoolTests()
    {
        // The factory runs once per copy, not once per load. The increment comes first, so the
        // first copy is number 1.
        _rig.Resources.RegisterTemplate("Pools/MoneyEffect", parent =>
            new SceneObject("MoneyEffect", parent!) { Tag = ++_made });
    }

    public void Dispose() => _rig.Dispose();

    private static int Number(SceneObject copy) => (int)copy.Tag!;

    [Fact]
    public void TheFirstRequestLoadsTheTemplateAndMakesFiveCopiesInAdvance()
    {
        var pools = PoolService.Instance!;
        var first = pools.GetGameObject("MoneyEffect")!;
        Assert.Contains("加载MoneyEffect:Pools/MoneyEffect", _rig.Logged(LogLevel.Info));
        // The copy handed out is one of the five, which leaves four inactive ones under the pool.
        Assert.Equal(5, _made);
        Assert.Equal(1, Number(first));
        Assert.True(first.ActiveSelf);

        var pool = pools.GetPool("MoneyEffect")!;
        Assert.Equal("MoneyEffect", pool.Owner.Name);
        Assert.Same(pools.Owner, pool.Owner.Parent);
        Assert.Same(pool.Owner, first.Parent);
        Assert.Equal(4, pool.Owner.Children.Count(c => !c.ActiveSelf));

        var handed = new List<int> { 1 };
        for (var i = 0; i < 4; i++) handed.Add(Number(pools.GetGameObject("MoneyEffect")!));
        Assert.Equal([1, 2, 3, 4, 5], handed);
        Assert.Equal(5, _made);
        // The queue is empty after five requests, so the sixth builds a new copy instead of
        // failing.
        Assert.Equal(6, Number(pools.GetGameObject("MoneyEffect")!));
    }

    [Fact]
    public void ACountGivenLaterDoesNotChangeThePool()
    {
        var pools = PoolService.Instance!;
        // This call creates the pool with the default of five; the 2 and the 9 that follow find it
        // existing and are ignored.
        pools.GetPool("MoneyEffect");
        pools.GetGameObject("MoneyEffect", 2);
        pools.GetPool("MoneyEffect", 9);
        Assert.Equal(5, _made);
        Assert.Single(_rig.Logged(LogLevel.Info), l => l.StartsWith("加载MoneyEffect"));
    }

    [Fact]
    public void AnExplicitCountAtCreationIsTheCopiesMadeInAdvance()
    {
        // With zero made in advance the queue starts empty, and the request itself builds the
        // single copy.
        PoolService.Instance!.GetGameObject("MoneyEffect", 0);
        Assert.Equal(1, _made);
    }

    [Fact]
    public void PushingToAPoolWithoutATemplateDestroysTheObject()
    {
        var stray = new SceneObject("stray", _rig.Stage);
        PoolService.Instance!.PushGameObject("NoSuchEffect", stray);
        Assert.Null(PoolService.Instance.GetGameObject("NoSuchEffect"));
        // A frame has to pass before the destruction can be seen.
        _rig.Step();
        Assert.True(stray.IsDestroyed);
    }

    [Fact]
    public void AReturnedCopyWaitsBehindEveryOlderQueuedCopy()
    {
        var pools = PoolService.Instance!;
        var first = pools.GetGameObject("MoneyEffect")!;
        // Detached first, to show that a push puts the copy back under the pool's object as well
        // as deactivating it.
        first.SetParent(null);
        pools.PushGameObject("MoneyEffect", first);
        Assert.False(first.ActiveSelf);
        Assert.Same(pools.GetPool("MoneyEffect")!.Owner, first.Parent);

        var order = Enumerable.Range(0, 5).Select(_ => Number(pools.GetGameObject("MoneyEffect")!)).ToList();
        // Copies 2 to 5 were still queued when 1 came back, so 1 is reused last.
        Assert.Equal([2, 3, 4, 5, 1], order);
    }

    [Fact]
    public void ClearDestroysThePoolsWithWhatIsStillUnderThem()
    {
        var pools = PoolService.Instance!;
        var kept = pools.GetGameObject("MoneyEffect")!;
        var moved = pools.GetGameObject("MoneyEffect")!;
        var elsewhere = new SceneObject("Fx", _rig.Stage);
        // Clear goes by the object tree: a copy moved out from under its pool survives, while one
        // handed out but left there is destroyed.
        moved.SetParent(elsewhere);
        pools.Clear();
        _rig.Step();
        Assert.True(kept.IsDestroyed);
        Assert.False(moved.IsDestroyed);
        Assert.DoesNotContain(pools.Owner.Children, c => !c.IsDestroyed);
        pools.GetGameObject("MoneyEffect");
        // The request after Clear builds a fresh pool of five, and the numbering runs on: 5 + 5 =
        // 10.
        Assert.Equal(10, _made);
    }

    [Fact]
    public void AnEmptySheetIsCachedAndAskingItAgainIsALoggedNone()
    {
        var atlas = AtlasService.Instance!;
        Assert.Null(atlas.LoadAtlasSprite("Atlases/Nothing", "coin"));
        Assert.Empty(_rig.Logged(LogLevel.Error));
        // The first request cached the sheet as empty without an error; this one finds the cached
        // sheet, misses the sprite and logs.
        Assert.Null(atlas.LoadAtlasSprite("Atlases/Nothing", "gem"));
        Assert.Single(_rig.Logged(LogLevel.Error));
        atlas.ClearCache("Atlases/Nothing");
        // With the entry dropped this counts as a first load again, so the error count stays at
        // one.
        Assert.Null(atlas.LoadAtlasSprite("Atlases/Nothing", "gem"));
        Assert.Single(_rig.Logged(LogLevel.Error));
    }

    [Fact]
    public void SpritesOfASheetAreFoundByName()
    {
        var texture = new Texture(2, 2, new byte[16]);
        _rig.Resources.Register("Atlases/Ui/coin", () => new Sprite(texture, texture.Bounds, "coin"));
        _rig.Resources.Register("Atlases/Ui/gem", () => new Sprite(texture, texture.Bounds, "gem"));
        var atlas = AtlasService.Instance!;
        // FindSpriteFormCache does not load: it yields null until LoadAtlasSprite has brought the
        // sheet in, and again after ClearCache.
        Assert.Null(atlas.FindSpriteFormCache("Atlases/Ui", "gem"));
        var gem = atlas.LoadAtlasSprite("Atlases/Ui", "gem");
        Assert.Equal("gem", gem!.Name);
        Assert.Same(gem, atlas.FindSpriteFormCache("Atlases/Ui", "gem"));
        Assert.Equal("coin", atlas.LoadAtlasSprite("Atlases/Ui", "coin")!.Name);
        atlas.ClearCache();
        Assert.Null(atlas.FindSpriteFormCache("Atlases/Ui", "gem"));
    }
}
