namespace Loom;

public abstract partial class IModel
{
    /// <summary>Sent on every property set of a model, with the values before and after.</summary>
    public class PropertyChangedEvent : IEvent
    {
        public PropertyChangedEvent(string propertyName, object? oldVaule, object? newVaule)
        {
            PropertyName = propertyName;
            OldVaule = oldVaule;
            NewVaule = newVaule;
        }

        public string PropertyName { get; }

        public object? OldVaule { get; }

        public object? NewVaule { get; }
    }
}
