using System.Collections.Concurrent;
using System.Reflection;

namespace Loom;

public static class ObjectExtensions
{
    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<(Type Class, string Name, int Arity), MethodInvoker?> Cache = new();

    /// <summary>
    /// Invokes the instance operation named <paramref name="funcName"/> of the most derived class of obj
    /// that declares one, public or not, with <paramref name="args"/> as its arguments. Among overloads
    /// of that class, one taking as many parameters as there are arguments is preferred. Lookups are
    /// cached per class, name and argument count.
    /// </summary>
    /// <exception cref="MissingMethodException">No class in the chain has such an operation.</exception>
    public static object? callMethod(this object obj, string funcName, object?[]? args)
    {
        args ??= [];
        var invoker = Cache.GetOrAdd((obj.GetType(), funcName, args.Length), static key => Find(key.Class, key.Name, key.Arity))
            ?? throw new MissingMethodException("对象无函数" + funcName);
        return invoker.Invoke(obj, args.AsSpan());
    }

    /// <summary>As <see cref="callMethod"/>, but any failure is logged as an error and yields none.</summary>
    internal static object? CallLogged(object obj, string funcName, object?[]? args)
    {
        try
        {
            return obj.callMethod(funcName, args);
        }
        catch (Exception e)
        {
            Guard.Failed(e);
            return null;
        }
    }

    private static MethodInvoker? Find(Type cls, string name, int arity)
    {
        for (var type = cls; type != null; type = type.BaseType)
        {
            MethodInfo? first = null;
            foreach (var m in type.GetMethods(Declared))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                if (m.GetParameters().Length == arity) return MethodInvoker.Create(m);
                first ??= m;
            }
            if (first != null) return MethodInvoker.Create(first);
        }
        return null;
    }
}
