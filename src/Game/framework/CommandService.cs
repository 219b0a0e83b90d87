namespace Loom;

/// <summary>The event channel of controllers: a controller's handlers of <see cref="ICommand"/> subclasses, by object.</summary>
public sealed partial class CommandService : ISingleton<CommandService>
{
    private readonly EventCenter _Event = new();

    protected override void Initialize() => _Event.Reset();

    public void Register(IController controller) => Guard.Run(() => _Event.OnByObject<ICommand>(controller));

    public void Unregister(IController controller) => Guard.Run(() => _Event.OffByObject<ICommand>(controller));

    public void Exec<T>(T args) where T : ICommand => _Event.Emit(args);
}
