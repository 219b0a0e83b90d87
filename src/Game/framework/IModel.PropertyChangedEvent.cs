namespace Loom;

public abstract partial class IModel
{
    /// <summary>
    /// Sent on every property set of a model, with the values before and after. A model lends one
    /// instance over and over to handlers subscribed with <see cref="EventCenter.OnBorrowing{E}"/>, and
    /// sends a fresh one whenever any handler may keep it.
    /// </summary>
    public class PropertyChangedEvent : IEvent
    {
        public PropertyChangedEvent(string propertyName, object? oldVaule, object? newVaule)
        {
            PropertyName = propertyName;
            OldVaule = oldVaule;
            NewVaule = newVaule;
        }

        public string PropertyName { get; private set; }

        public object? OldVaule { get; private set; }

        public object? NewVaule { get; private set; }

        internal void Reuse(string propertyName, object? oldVaule, object? newVaule)
        {
            PropertyName = propertyName;
            OldVaule = oldVaule;
            NewVaule = newVaule;
        }
    }
}
