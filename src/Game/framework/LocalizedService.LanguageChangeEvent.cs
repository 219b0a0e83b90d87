namespace Loom;

public sealed partial class LocalizedService
{
    /// <summary>A language became current, or the current language's table was reloaded.</summary>
    public class LanguageChangeEvent : ILanguageEvent
    {
        public LanguageChangeEvent(SystemLanguage language) => Language = language;

        public SystemLanguage Language { get; }
    }
}
