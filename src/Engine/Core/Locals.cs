namespace TapTree.Engine.Core;

/// <summary>
/// One instance of each type asked for, made on first use. Safe from any thread. Each type has a
/// fixed slot number, so finding one made earlier is an array read without a lock: services are
/// reached this way many times a frame.
/// </summary>
public sealed class Locals
{
    private static int _typesNumbered;

    private readonly object _gate = new();
    private object?[] _made = new object?[16];

    public T Get<T>() where T : class, new()
    {
        var slot = Slot<T>.Number;
        var made = Volatile.Read(ref _made);
        if (slot < made.Length && made[slot] is T found) return found;
        lock (_gate)
        {
            if (slot >= _made.Length)
            {
                var bigger = new object?[Math.Max(slot + 1, _made.Length * 2)];
                Array.Copy(_made, bigger, _made.Length);
                Volatile.Write(ref _made, bigger);
            }
            if (_made[slot] is not T item)
            {
                item = new T();
                Volatile.Write(ref _made[slot], item);
            }
            return item;
        }
    }

    private static class Slot<T>
    {
        public static readonly int Number = Interlocked.Increment(ref _typesNumbered) - 1;
    }
}
