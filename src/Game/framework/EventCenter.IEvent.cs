namespace Loom;

public partial class EventCenter
{
    /// <summary>The base of every event-argument class of the typed channel.</summary>
    public class IEvent
    {
    }
}
