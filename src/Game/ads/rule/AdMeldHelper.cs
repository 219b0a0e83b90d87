using TapTree.Engine.Core;

namespace AdMeld;

/// <summary>Holds one lazily made T, the same one on every request of a run (a new stage makes another).</summary>
public class AdMeldHelper<T> where T : new()
{
    public static T Instance => Stage.CurrentLocal<Slot>(nameof(AdMeldHelper<T>)).Value;

    private sealed class Slot
    {
        public readonly T Value = new();
    }
}
