/*
 * Checks how PoolService hands out, takes back and destroys copies, and how AtlasService caches
 * the sprites of a sheet, both running on a LoomRig. The constructor registers a template that
 * numbers its copies through _made, so a test can tell how many were made and in which order they
 * are handed out. xUnit builds a new instance for each test, which starts the numbering again, and
 * Dispose releases the rig. Where a test expects destruction, it steps the rig first and looks
 * afterwards.
 */
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;

namespace TapTree.Game.Tests.Framework;

public sealed class PoolServiceTests : IDisposable
{
    private readonly LoomRig _rig = new();
    /// <summary>
    /// Counts the copies the template has made and supplies the number of the newest one.
    /// </summary>
    private int _made;

    /// <summary>
    /// The name is built before the initializer runs, so ++_made has already happened when Tag
    /// reads it: the first copy is MoneyEffect1 with Tag 1.
    /// </summary>
    public PoolServiceTests() => _rig.Resources.RegisterTemplate("Pools/MoneyEffect", parent =>
        new SceneObject("MoneyEffect" + ++_made, parent!) { Tag = _made });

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
        // The first request took one of the five copies, so these four use up the rest and the
        // next request has to make number 6.
        for (var i = 0; i < 4; i++) Pools.GetGameObject("MoneyEffect");
        Assert.Equal(5, _made);
        Assert.Equal("MoneyEffect6", Pools.GetGameObject("MoneyEffect")!.Name);
    }

    [Fact]
    public void TheCountAppliesOnlyWhenThePoolIsCreated()
    {
        // Creates the pool with the default of five; the 2 in the next call comes too late to
        // matter. One of the five is then handed out, which leaves four inactive.
        Pools.GetPool("MoneyEffect");
        Pools.GetGameObject("MoneyEffect", 2);
        Assert.Equal(5, _made);
        Assert.Equal(4, Pools.GetPool("MoneyEffect")!.Owner.Children.Count(c => !c.ActiveSelf));
    }

    [Fact]
    public void ACopyPushedBackIsReusedAfterTheOlderQueuedOnes()
    {
        var taken = Pools.GetGameObject("MoneyEffect")!;
        // Moving the copy out first makes the later parent check prove that the push puts it back
        // under the pool.
        taken.SetParent(null);
        Pools.PushGameObject("MoneyEffect", taken);
        Assert.False(taken.ActiveSelf);
        Assert.Same(Pools.GetPool("MoneyEffect")!.Owner, taken.Parent);
        // The Select is lazy: the five requests are made while Assert.Equal walks the sequence,
        // after the push.
        var order = Enumerable.Range(0, 5).Select(_ => Pools.GetGameObject("MoneyEffect")!.Name);
        Assert.Equal(["MoneyEffect2", "MoneyEffect3", "MoneyEffect4", "MoneyEffect5", "MoneyEffect1"], order);
    }

    [Fact]
    public void WithoutATemplateNothingIsMadeAndAPushedObjectIsDestroyed()
    {
        // No template is registered under this name, so there is no pool to keep the pushed object
        // in.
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
        // Clear takes what hangs under the pool's object, so this copy survives while inPool,
        // handed out but never moved, goes with it.
        kept.SetParent(null);
        var pool = Pools.GetPool("MoneyEffect")!;
        Pools.Clear();
        _rig.Step();
        Assert.True(pool.Owner.IsDestroyed);
        Assert.True(inPool.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        // Asking again after Clear must build a new pool, not return the destroyed one.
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
        // Getting the same object back shows that the sprite comes from the cache and is not
        // created a second time.
        Assert.Same(coin, atlas.FindSpriteFormCache("Atlases/Icons", "coin"));
        Assert.Equal("gem", atlas.LoadAtlasSprite("Atlases/Icons", "gem")!.Name);
        atlas.ClearCache("Atlases/Icons");
        Assert.Null(atlas.FindSpriteFormCache("Atlases/Icons", "coin"));
        Assert.Empty(_rig.Logged(LogLevel.Error));
    }

    /// <summary>
    /// The first lookup loads the sheet, finds nothing and stays silent. The second meets the
    /// cached empty sheet and logs one error, so the same missing sprite is reported differently
    /// depending on what was asked before.
    /// </summary>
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
        // The two paths differ but both sprites are named "same". Sprites are looked up by their
        // own name, so the sheet is ambiguous and yields null with one error.
        _rig.Resources.Register("Atlases/Twice/a", () => new Sprite(texture, texture.Bounds, "same"));
        _rig.Resources.Register("Atlases/Twice/b", () => new Sprite(texture, texture.Bounds, "same"));
        Assert.Null(AtlasService.Instance!.LoadAtlasSprite("Atlases/Twice", "same"));
        Assert.Single(_rig.Logged(LogLevel.Error));
    }

    /// <summary>
    /// Reads the number that the template stored in Tag, so it works only on copies made by that
    /// template.
    /// </summary>
    private static int Number(SceneObject copy) => (int)copy.Tag!;

    [Fact]
    public void TheFirstRequestLoadsTheTemplateAndMakesFiveCopiesInAdvance()
    {
        var pools = PoolService.Instance!;
        var first = pools.GetGameObject("MoneyEffect")!;
        Assert.Contains("加载MoneyEffect:Pools/MoneyEffect", _rig.Logged(LogLevel.Info));
        Assert.Equal(5, _made);
        Assert.Equal(1, Number(first));
        Assert.True(first.ActiveSelf);

        var pool = pools.GetPool("MoneyEffect")!;
        Assert.Equal("MoneyEffect", pool.Owner.Name);
        Assert.Same(pools.Owner, pool.Owner.Parent);
        Assert.Same(pool.Owner, first.Parent);
        Assert.Equal(4, pool.Owner.Children.Count(c => !c.ActiveSelf));

        // Starts with 1 because that copy was handed out above; the loop adds the remaining four
        // in queue order.
        var handed = new List<int> { 1 };
        for (var i = 0; i < 4; i++) handed.Add(Number(pools.GetGameObject("MoneyEffect")!));
        Assert.Equal([1, 2, 3, 4, 5], handed);
        Assert.Equal(5, _made);
        Assert.Equal(6, Number(pools.GetGameObject("MoneyEffect")!));
    }

    /// <summary>
    /// Neither the 2 nor the 9 changes a pool that exists, and the single log entry shows that the
    /// template was loaded once.
    /// </summary>
    [Fact]
    public void ACountGivenLaterDoesNotChangeThePool()
    {
        var pools = PoolService.Instance!;
        pools.GetPool("MoneyEffect");
        pools.GetGameObject("MoneyEffect", 2);
        pools.GetPool("MoneyEffect", 9);
        Assert.Equal(5, _made);
        Assert.Single(_rig.Logged(LogLevel.Info), l => l.StartsWith("加载MoneyEffect"));
    }

    /// <summary>
    /// With 0 nothing is made in advance, so the request finds an empty queue and makes the one
    /// copy it returns.
    /// </summary>
    [Fact]
    public void AnExplicitCountAtCreationIsTheCopiesMadeInAdvance()
    {
        PoolService.Instance!.GetGameObject("MoneyEffect", 0);
        Assert.Equal(1, _made);
    }

    [Fact]
    public void PushingToAPoolWithoutATemplateDestroysTheObject()
    {
        var stray = new SceneObject("stray", _rig.Stage);
        // Here the push comes before any request for the name, so the push itself meets the
        // missing template.
        PoolService.Instance!.PushGameObject("NoSuchEffect", stray);
        Assert.Null(PoolService.Instance.GetGameObject("NoSuchEffect"));
        _rig.Step();
        Assert.True(stray.IsDestroyed);
    }

    [Fact]
    public void AReturnedCopyWaitsBehindEveryOlderQueuedCopy()
    {
        var pools = PoolService.Instance!;
        var first = pools.GetGameObject("MoneyEffect")!;
        first.SetParent(null);
        pools.PushGameObject("MoneyEffect", first);
        Assert.False(first.ActiveSelf);
        Assert.Same(pools.GetPool("MoneyEffect")!.Owner, first.Parent);

        // Copy 1 went back behind 2 to 5, which had waited since the pool was created. ToList
        // makes the five requests at this point.
        var order = Enumerable.Range(0, 5).Select(_ => Number(pools.GetGameObject("MoneyEffect")!)).ToList();
        Assert.Equal([2, 3, 4, 5, 1], order);
    }

    [Fact]
    public void ClearDestroysThePoolsWithWhatIsStillUnderThem()
    {
        var pools = PoolService.Instance!;
        // Handed out but still under the pool's object, so Clear destroys it; being in use does
        // not protect a copy.
        var kept = pools.GetGameObject("MoneyEffect")!;
        var moved = pools.GetGameObject("MoneyEffect")!;
        var elsewhere = new SceneObject("Fx", _rig.Stage);
        moved.SetParent(elsewhere);
        pools.Clear();
        _rig.Step();
        Assert.True(kept.IsDestroyed);
        Assert.False(moved.IsDestroyed);
        // Destroyed children may still be listed, so the check is that no living one is left.
        Assert.DoesNotContain(pools.Owner.Children, c => !c.IsDestroyed);
        pools.GetGameObject("MoneyEffect");
        // Five copies from the first pool and five from the one made after Clear.
        Assert.Equal(10, _made);
    }

    [Fact]
    public void AnEmptySheetIsCachedAndAskingItAgainIsALoggedNone()
    {
        var atlas = AtlasService.Instance!;
        Assert.Null(atlas.LoadAtlasSprite("Atlases/Nothing", "coin"));
        Assert.Empty(_rig.Logged(LogLevel.Error));
        Assert.Null(atlas.LoadAtlasSprite("Atlases/Nothing", "gem"));
        Assert.Single(_rig.Logged(LogLevel.Error));
        // Clearing also forgets that the sheet was empty, so the next lookup is a first load again
        // and adds no second error.
        atlas.ClearCache("Atlases/Nothing");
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
        // This lookup reads the cache without loading: the sprite is registered, yet the result is
        // null until LoadAtlasSprite has run.
        Assert.Null(atlas.FindSpriteFormCache("Atlases/Ui", "gem"));
        var gem = atlas.LoadAtlasSprite("Atlases/Ui", "gem");
        Assert.Equal("gem", gem!.Name);
        Assert.Same(gem, atlas.FindSpriteFormCache("Atlases/Ui", "gem"));
        Assert.Equal("coin", atlas.LoadAtlasSprite("Atlases/Ui", "coin")!.Name);
        atlas.ClearCache();
        Assert.Null(atlas.FindSpriteFormCache("Atlases/Ui", "gem"));
    }
}
