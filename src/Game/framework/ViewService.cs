/*
 * Passes registration, lookups and orders to a TypeRegistry working on this class's own
 * dictionary; lookups go by simple class name, and an order ends in the found view's Order method.
 */
namespace Loom;

/// <summary>The registry of live views by concrete class; views sign on and off themselves.</summary>
public sealed class ViewService : ISingleton<ViewService>
{
    /// <summary>
    /// Shared with _registry, which adds and removes the entries.
    /// </summary>
    private readonly Dictionary<Type, IView> _ViewList = new();
    private readonly TypeRegistry<IView> _registry;

    public ViewService() => _registry = new TypeRegistry<IView>(
        _ViewList,
        new TypeRegistry<IView>.Texts("已经存在", "视图!", "注册视图", "注销视图", "视图", "不存在"),
        static (view, funcName, args) => view.Order(funcName, args));

    protected override void Initialize()
    {
    }

    public void Register(IView view) => _registry.Register(view);

    public void Unregister(IView view) => _registry.Unregister(view);

    public IView? GetView<T>() where T : IView => GetViewByType(typeof(T));

    /// <summary>None unless the class is a proper subclass of <see cref="IView"/>.</summary>
    public IView? GetViewByType(Type type) => _registry.GetByType(type);

    /// <summary>
    /// Compares Type.Name exactly, so the namespace plays no part and case matters.
    /// </summary>
    public IView? GetViewByName(string name) => _registry.GetByName(name);

    public object? OrderView<T>(string funcName, object?[] args) where T : IView => OrderViewByType(typeof(T), funcName, args);

    public object? OrderViewByType(Type type, string funcName, object?[] args) => _registry.OrderByType(type, funcName, args);

    /// <summary>
    /// With no view of that name it logs a warning and returns null, which a view's own Order may
    /// also return.
    /// </summary>
    public object? OrderViewByName(string name, string funcName, object?[] args) => _registry.OrderByName(name, funcName, args);
}
