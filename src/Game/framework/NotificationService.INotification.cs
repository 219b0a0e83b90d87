namespace Loom;

public sealed partial class NotificationService
{
    /// <summary>The base of the events of <see cref="NotificationService"/>.</summary>
    public class INotification : EventCenter.IEvent
    {
    }
}
