using System.Runtime.CompilerServices;
using TapTree.Engine.Routines;

namespace Loom;

/// <summary>
/// <c>await</c>ing it continues on the main loop: at once when already there, otherwise during the
/// next frame. From then on the awaits of the same method come back to the main loop too.
/// </summary>
/// <remarks>
/// The main thread between two frames (an engine callback such as the pause, or start-up code) counts
/// as being there: the method goes on at once with the main loop as its context, so a call made on the
/// main thread does its synchronous part in the call, as it would inside a frame. The async method
/// machinery gives the caller its own context back when the method first yields.
/// </remarks>
internal readonly struct MainLoopSwitch(MainLoopContext context) : INotifyCompletion
{
    public MainLoopSwitch GetAwaiter() => this;

    public bool IsCompleted
    {
        get
        {
            if (SynchronizationContext.Current == context) return true;
            if (!context.IsMainThread) return false;
            SynchronizationContext.SetSynchronizationContext(context);
            return true;
        }
    }

    public void OnCompleted(Action continuation) => context.Post(static state => ((Action)state!)(), continuation);

    public void GetResult()
    {
    }
}
