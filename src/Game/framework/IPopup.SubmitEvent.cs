namespace Loom;

public abstract partial class IPopup
{
    /// <summary>A panel's answer to its opener.</summary>
    public class SubmitEvent : EventCenter.IEvent
    {
        public SubmitEvent(object? result) => Result = result;

        public object? Result { get; }
    }
}
