/*
 * Reaches live controllers by class or name and runs their operations by name. A controller
 * registers itself just before its OnRegister hook and unregisters after OnUnRegister, so both
 * hooks run between the two calls. Lookups and orders alike go through one TypeRegistry, built
 * over the dictionary held here.
 */
namespace Loom;

/// <summary>The registry of live controllers by concrete class; controllers sign on and off themselves.</summary>
public sealed class ControllerService : ISingleton<ControllerService>
{
    private readonly Dictionary<Type, IController> _ControllerList = new();
    private readonly TypeRegistry<IController> _registry;

    /// <summary>
    /// The callback ends in the controller's own order method, which logs a missing or failing
    /// operation and returns null, so null alone does not prove success.
    /// </summary>
    public ControllerService() => _registry = new TypeRegistry<IController>(
        _ControllerList,
        new TypeRegistry<IController>.Texts("已经存在", "控制器!", "注册控制器", "注销控制器", "控制器", "不存在"),
        static (controller, funcName, args) => controller.order(funcName, args));

    protected override void Initialize()
    {
    }

    public void Register(IController controller) => _registry.Register(controller);

    public void Unregister(IController controller) => _registry.Unregister(controller);

    /// <summary>
    /// T only picks the key; the result is typed as the base, so callers cast it.
    /// </summary>
    public IController? GetController<T>() where T : IController => GetControllerByType(typeof(T));

    /// <summary>None unless the class is a proper subclass of <see cref="IController"/>.</summary>
    public IController? GetControllerByType(Type type) => _registry.GetByType(type);

    public IController? GetControllerByName(string name) => _registry.GetByName(name);

    public object? OrderController<T>(string funcName, object?[] args) where T : IController =>
        OrderControllerByType(typeof(T), funcName, args);

    public object? OrderControllerByType(Type type, string funcName, object?[] args) => _registry.OrderByType(type, funcName, args);

    public object? OrderControllerByName(string name, string funcName, object?[] args) => _registry.OrderByName(name, funcName, args);
}
