namespace Loom;

public sealed partial class TimerService
{
    /// <summary>A running countdown; also the handle for <see cref="StopTimer"/>.</summary>
    public sealed class Timer
    {
        /// <summary>Seconds between firings.</summary>
        public float interval;

        /// <summary>Seconds left until the next firing.</summary>
        public float timeRemain;

        /// <summary>Firings left; -1 for no end.</summary>
        public int times;

        public Action callback;

        /// <summary>The service running this timer, and where in its set; none once it stopped.</summary>
        internal TimerService? Service;
        internal int Slot;

        public Timer(float interval, int times, Action callback)
        {
            this.interval = interval;
            timeRemain = interval;
            this.times = times;
            this.callback = callback;
        }
    }
}
