namespace Loom;

/// <summary>The event channel of views: a view's handlers of <see cref="IAction"/> subclasses, by object.</summary>
public sealed partial class ActionService : ISingleton<ActionService>
{
    private readonly EventCenter _Event = new();

    protected override void Initialize() => _Event.Reset();

    public void Register(IView view) => Guard.Run(() => _Event.OnByObject<IAction>(view));

    public void Unregister(IView view) => Guard.Run(() => _Event.OffByObject<IAction>(view));

    public void Do<T>(T args) where T : IAction => _Event.Emit(args);
}
