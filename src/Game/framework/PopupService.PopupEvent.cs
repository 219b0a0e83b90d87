namespace Loom;

public sealed partial class PopupService
{
    /// <summary>A panel appeared (OnShow) or went (OnHide); <see cref="Name"/> is its class's simple name.</summary>
    public class PopupEvent : EventCenter.IEvent
    {
        public PopupEvent(string name, EventType type)
        {
            Name = name;
            Type = type;
        }

        public EventType Type { get; }

        public string Name { get; }
    }
}
