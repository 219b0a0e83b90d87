namespace Loom;

public sealed partial class ActionService
{
    /// <summary>The base of the events views receive through <see cref="ActionService"/>.</summary>
    public class IAction : EventCenter.IEvent
    {
    }
}
