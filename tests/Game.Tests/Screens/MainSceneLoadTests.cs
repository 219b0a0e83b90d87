/*
 * Loads the main scene through the asynchronous loader on a headless rig and steps the host frame
 * by frame, recording the progress after each step. The recorded list is then checked as a whole,
 * and the scene's views are looked up once the load is done.
 */
using Loom;
using TapTree.Game.Scenes;
using TapTree.Game.Tests.Backend;
using TapTree.Game.Tests.Framework;

namespace TapTree.Game.Tests.Screens;

/// <summary>The main scene built across frames, as the start-up screen loads it behind its bar.</summary>
public sealed class MainSceneLoadTests : IDisposable
{
    private readonly BackendRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void ItsProgressClimbsOverManyFramesAndTheSceneGoesLiveComplete()
    {
        GameScenes.Register(_rig.Stage);
        var load = _rig.Stage.LoadSceneAsync(MainScene.Name);
        var seen = new List<float>();
        // The cap of 100 frames turns a stalled load into a failed assertion instead of an endless
        // loop.
        for (var frame = 0; frame < 100 && !load.IsDone; frame++)
        {
            _rig.Step();
            seen.Add(load.Progress);
        }

        Assert.True(load.IsDone);
        Assert.False(load.Failed);
        Assert.True(seen.Distinct().Count() >= 8, $"only {seen.Distinct().Count()} steps of progress");
        // Equality with its own sorted copy proves that progress never fell between frames.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Equal(1f, seen[^1]);
        _rig.Step();
        Assert.NotNull(ViewService.Instance!.GetView<TapTree.Game.Screens.MenuView>());
        Assert.NotNull(ViewService.Instance!.GetView<TapTree.Game.Screens.GameView>());
        Assert.NotNull(ViewService.Instance!.GetView<TapTree.Game.Screens.TreeFxView>());
        Assert.NotNull(TapTree.Game.Screens.Fx.Instance);
    }
}
