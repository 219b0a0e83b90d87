namespace TapTree.Engine.Core;

/// <summary>One instance of each type asked for, made on first use. Safe from any thread.</summary>
public sealed class Locals
{
    private readonly Dictionary<Type, object> _made = new();

    public T Get<T>() where T : class, new()
    {
        lock (_made)
        {
            if (_made.TryGetValue(typeof(T), out var found)) return (T)found;
            var made = new T();
            _made.Add(typeof(T), made);
            return made;
        }
    }
}
