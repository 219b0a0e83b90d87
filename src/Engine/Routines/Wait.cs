/*
 * Pauses that a routine yields, made through the static factories. The routine calls Begin once at
 * the yield, then polls IsOver on later frames until it returns true. Timed and frame waits fix
 * their end point in Begin, so yielding the same instance again restarts it.
 */
using TapTree.Engine.Core;

namespace TapTree.Engine.Routines;

/// <summary>Something a routine can yield to pause until it is over.</summary>
public abstract class Wait
{
    internal virtual void Begin(FrameTime time) { }

    internal abstract bool IsOver(FrameTime time);

    /// <summary>Scaled game seconds; stalls while time is paused.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, scaled: true);

    /// <summary>Real seconds, unaffected by time scale.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, scaled: false);

    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, expected: true);

    public static Wait While(Func<bool> condition) => new ConditionWait(condition, expected: false);

    public static Wait Frames(int frames) => new FramesWait(frames);

    private sealed class SecondsWait(float seconds, bool scaled) : Wait
    {
        private double _until;

        internal override void Begin(FrameTime time) => _until = Now(time) + seconds;

        /// <summary>
        /// The small tolerance keeps rounding in the summed clock from delaying the wait by a
        /// frame.
        /// </summary>
        internal override bool IsOver(FrameTime time) => Now(time) >= _until - 1e-6;

        private double Now(FrameTime time) => scaled ? time.Elapsed : time.UnscaledElapsed;
    }

    private sealed class ConditionWait(Func<bool> condition, bool expected) : Wait
    {
        /// <summary>
        /// The condition runs again at each poll, first on the frame after the yield.
        /// </summary>
        internal override bool IsOver(FrameTime time) => condition() == expected;
    }

    private sealed class FramesWait(int frames) : Wait
    {
        private long _until;

        /// <summary>
        /// Yielded on frame 10, Frames(3) ends on frame 13.
        /// </summary>
        internal override void Begin(FrameTime time) => _until = time.FrameCount + frames;

        internal override bool IsOver(FrameTime time) => time.FrameCount >= _until;
    }
}
