using System.Runtime.CompilerServices;
using TapTree.Engine.Routines;

namespace Loom;

/// <summary>
/// <c>await</c>ing it continues on the main loop: at once when already there, otherwise during the
/// next frame. From then on the awaits of the same method come back to the main loop too.
/// </summary>
internal readonly struct MainLoopSwitch(MainLoopContext context) : INotifyCompletion
{
    public MainLoopSwitch GetAwaiter() => this;

    public bool IsCompleted => SynchronizationContext.Current == context;

    public void OnCompleted(Action continuation) => context.Post(static state => ((Action)state!)(), continuation);

    public void GetResult()
    {
    }
}
