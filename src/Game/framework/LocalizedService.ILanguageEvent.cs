namespace Loom;

public sealed partial class LocalizedService
{
    /// <summary>The base of the language service's events.</summary>
    public class ILanguageEvent : EventCenter.IEvent
    {
    }
}
