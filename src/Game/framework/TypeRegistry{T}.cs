using TapTree.Engine.Platform;

namespace Loom;

/// <summary>
/// The registry behind <see cref="ViewService"/> and <see cref="ControllerService"/>: components by
/// concrete class, at most one per class, found by class or simple class name.
/// </summary>
internal sealed class TypeRegistry<T> where T : class
{
    private readonly Dictionary<Type, T> _list;
    private readonly Texts _texts;
    private readonly Func<T, string, object?[], object?> _order;

    public TypeRegistry(Dictionary<Type, T> list, Texts texts, Func<T, string, object?[], object?> order)
    {
        _list = list;
        _texts = texts;
        _order = order;
    }

    /// <summary>Log texts: (already there: before and after the name), registered, unregistered, (missing: before and after).</summary>
    public sealed record Texts(string ExistsBefore, string ExistsAfter, string Registered, string Unregistered, string MissingBefore, string MissingAfter);

    /// <summary>A second component of a class already registered replaces the first, with a warning.</summary>
    public void Register(T item)
    {
        var type = item.GetType();
        while (_list.TryGetValue(type, out var registered))
        {
            Log.Warning(_texts.ExistsBefore + type.Name + _texts.ExistsAfter);
            Unregister(registered);
        }
        Log.Info(_texts.Registered + type.Name);
        _list.Add(type, item);
    }

    /// <summary>Removes the entry of the item's class, whichever item of that class it holds.</summary>
    public void Unregister(T item)
    {
        var type = item.GetType();
        if (!_list.Remove(type)) return;
        Log.Info(_texts.Unregistered + type.Name);
    }

    public T? GetByType(Type type) => IsProper(type) ? GetByName(type.Name) : null;

    public T? GetByName(string name)
    {
        foreach (var (type, item) in _list)
            if (type.Name == name) return item;
        return null;
    }

    public object? OrderByType(Type type, string funcName, object?[] args)
    {
        if (IsProper(type)) return OrderByName(type.Name, funcName, args);
        WarnMissing(type.Name);
        return null;
    }

    public object? OrderByName(string name, string funcName, object?[] args)
    {
        var item = GetByName(name);
        if (item != null) return _order(item, funcName, args);
        WarnMissing(name);
        return null;
    }

    private void WarnMissing(string name) => Log.Warning(_texts.MissingBefore + name + _texts.MissingAfter);

    /// <summary>A proper subclass of the base: the base itself does not count.</summary>
    private static bool IsProper(Type type) => type != typeof(T) && typeof(T).IsAssignableFrom(type);
}
