using TapTree.Engine.Core;

namespace Loom;

/// <summary>
/// A scene component that draws and reacts to the player. It signs on with the ticker, the view
/// registry and the action channel when the engine creates it, and off again when it is destroyed.
/// Other code reaches it by class and runs its operations by name (<see cref="Order"/>).
/// </summary>
public abstract class IView : Feature, ITicker
{
    /// <summary>Called once the view is signed on everywhere.</summary>
    protected abstract void OnRegister();

    /// <summary>Called before the view signs off.</summary>
    protected abstract void OnUnRegister();

    public abstract void OnTick(float delta);

    public abstract void OnFixedTick(float delta);

    public abstract void OnLateTick();

    /// <summary>Runs the named operation; a missing or failing one is logged and yields none.</summary>
    public object? Order(string funcName, object?[] args) => ObjectExtensions.CallLogged(this, funcName, args);

    protected sealed override void OnCreated()
    {
        TickerService.Instance?.Register(this);
        ViewService.Instance?.Register(this);
        ActionService.Instance?.Register(this);
        OnRegister();
    }

    protected sealed override void OnDestroyed()
    {
        OnUnRegister();
        TickerService.Instance?.Unregister(this);
        ViewService.Instance?.Unregister(this);
        ActionService.Instance?.Unregister(this);
    }
}
