namespace Loom;

public sealed partial class CommandService
{
    /// <summary>The base of the events controllers receive through <see cref="CommandService"/>.</summary>
    public class ICommand : EventCenter.IEvent
    {
    }
}
