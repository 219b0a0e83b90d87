using System.Reflection;
using System.Runtime.ExceptionServices;
using TapTree.Engine.Platform;

namespace Loom;

/// <summary>Creates each model on first request and keeps it for the life of the application.</summary>
public sealed class ModelService : ISingleton<ModelService>
{
    private readonly Dictionary<Type, IModel> _ModelList = new();

    protected override void Initialize()
    {
    }

    public T GetModel<T>() where T : IModel => (T)GetModelByType(typeof(T))!;

    /// <summary>The one model of the class, constructed with its parameterless constructor the first time.</summary>
    public IModel? GetModelByType(Type type)
    {
        if (type == typeof(IModel) || !typeof(IModel).IsAssignableFrom(type))
        {
            Log.Warning(type.Name + "不是模型");
            return null;
        }
        if (_ModelList.TryGetValue(type, out var model)) return model;
        model = Construct(type);
        _ModelList.Add(type, model);
        return model;
    }

    private static IModel Construct(Type type)
    {
        try
        {
            return (IModel)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
