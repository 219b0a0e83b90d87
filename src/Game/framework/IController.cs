using TapTree.Engine.Core;

namespace Loom;

/// <summary>
/// A scene component without a display of its own; the counterpart of <see cref="IView"/> with the
/// controller registry and the command channel.
/// </summary>
public abstract class IController : Feature, ITicker
{
    protected abstract void OnRegister();

    protected abstract void OnUnRegister();

    public abstract void OnTick(float delta);

    public abstract void OnFixedTick(float delta);

    public abstract void OnLateTick();

    /// <summary>Runs the named operation; a missing or failing one is logged and yields none.</summary>
    public object? order(string funcName, object?[] args) => ObjectExtensions.CallLogged(this, funcName, args);

    protected sealed override void OnCreated()
    {
        TickerService.Instance?.Register(this);
        ControllerService.Instance?.Register(this);
        CommandService.Instance?.Register(this);
        OnRegister();
    }

    protected sealed override void OnDestroyed()
    {
        OnUnRegister();
        TickerService.Instance?.Unregister(this);
        ControllerService.Instance?.Unregister(this);
        CommandService.Instance?.Unregister(this);
    }
}
