using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Loom;

/// <summary>
/// For by-object registration: per class and event base, the operations the class itself declares
/// (not its bases) that take one parameter of a proper subclass of that base, in declaration order.
/// Found by reflection at each registration: that happens once per panel or model, never per frame.
/// </summary>
internal sealed class EventMethods
{
    private readonly MethodInfo _method;
    private readonly Type _delegateType;

    private EventMethods(MethodInfo method, Type eventType)
    {
        _method = method;
        EventType = eventType;
        _delegateType = Expression.GetDelegateType(eventType, method.ReturnType);
    }

    public Type EventType { get; }

    public static EventMethods[] Of(Type cls, Type eventBase) =>
        cls.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(m => !m.IsGenericMethodDefinition)
            .OrderBy(m => m.MetadataToken)
            .Select(m => (Method: m, Parameters: m.GetParameters()))
            .Where(p => p.Parameters.Length == 1 && IsProperSubclass(p.Parameters[0].ParameterType, eventBase))
            .Select(p => new EventMethods(p.Method, p.Parameters[0].ParameterType))
            .ToArray();

    /// <summary>A handler bound to obj; two bindings of the same object and operation are the same handler.</summary>
    public Listener Bind(object obj)
    {
        var callable = Delegate.CreateDelegate(_delegateType, obj, _method);
        return new Listener(callable, value => Invoke(callable, value));
    }

    private static void Invoke(Delegate callable, object? value)
    {
        try
        {
            callable.DynamicInvoke(value);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    private static bool IsProperSubclass(Type type, Type baseType) => type != baseType && baseType.IsAssignableFrom(type);
}
