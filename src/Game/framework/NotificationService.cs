/*
 * Lets senders and subscribers meet through the notification class alone, by forwarding each call
 * to one private EventCenter that lives as long as the service instance.
 */
namespace Loom;

/// <summary>A general event channel for <see cref="INotification"/> subclasses.</summary>
public sealed partial class NotificationService : ISingleton<NotificationService>
{
    private readonly EventCenter _Event = new();

    /// <summary>
    /// Runs only when Instance adds the component; one already sitting on a scene object is taken
    /// over without this reset.
    /// </summary>
    protected override void Initialize() => _Event.Reset();

    public void Emit<T>(T args) where T : INotification => _Event.Emit(args);

    public void On<T>(Action<T> handler) where T : INotification => _Event.On(handler);

    public void Once<T>(Action<T> handler) where T : INotification => _Event.Once(handler);

    public void Off<T>(Action<T> handler) where T : INotification => _Event.Off(handler);
}
