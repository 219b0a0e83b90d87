/*
 * Reduces a culture to one entry of a fixed language list whose numbers are explicit. The lookup
 * starts from the culture's ISO language code, so regional variants such as en-US and en-GB give
 * the same result. Chinese leaves that path: its code does not tell the scripts apart, so the
 * culture's chain of parents is searched instead. The mapping keeps no changing state and needs no
 * set-up call.
 */
using System.Globalization;

namespace TapTree.Engine.Platform;

/// <summary>The device languages the engine tells apart; names and numbers are stored, so never reorder.</summary>
public enum DeviceLanguage
{
    /// <summary>
    /// Zero is Afrikaans, not Unknown, so an enum field that was never assigned reads as Afrikaans.
    /// </summary>
    Afrikaans = 0, Arabic = 1, Basque = 2, Belarusian = 3, Bulgarian = 4, Catalan = 5, Chinese = 6, Czech = 7,
    Danish = 8, Dutch = 9, English = 10, Estonian = 11, Faroese = 12, Finnish = 13, French = 14, German = 15,
    Greek = 16, Hebrew = 17, Hungarian = 18, Icelandic = 19, Indonesian = 20, Italian = 21, Japanese = 22,
    Korean = 23, Latvian = 24, Lithuanian = 25, Norwegian = 26, Polish = 27, Portuguese = 28, Romanian = 29,
    Russian = 30, SerboCroatian = 31, Slovak = 32, Slovenian = 33, Spanish = 34, Swedish = 35, Thai = 36,
    Turkish = 37, Ukrainian = 38, Vietnamese = 39, ChineseSimplified = 40, ChineseTraditional = 41, Unknown = 42,
}

/// <summary>Maps a culture to a <see cref="DeviceLanguage"/>.</summary>
public static class DeviceLanguages
{
    /// <summary>
    /// Several codes may share one language: nb, nn and no all give Norwegian; sr, hr and bs give
    /// SerboCroatian. There is no zh entry, because Of handles that code before it looks here.
    /// </summary>
    private static readonly Dictionary<string, DeviceLanguage> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = DeviceLanguage.Afrikaans, ["ar"] = DeviceLanguage.Arabic, ["eu"] = DeviceLanguage.Basque,
        ["be"] = DeviceLanguage.Belarusian, ["bg"] = DeviceLanguage.Bulgarian, ["ca"] = DeviceLanguage.Catalan,
        ["cs"] = DeviceLanguage.Czech, ["da"] = DeviceLanguage.Danish, ["nl"] = DeviceLanguage.Dutch,
        ["en"] = DeviceLanguage.English, ["et"] = DeviceLanguage.Estonian, ["fo"] = DeviceLanguage.Faroese,
        ["fi"] = DeviceLanguage.Finnish, ["fr"] = DeviceLanguage.French, ["de"] = DeviceLanguage.German,
        ["el"] = DeviceLanguage.Greek, ["he"] = DeviceLanguage.Hebrew, ["hu"] = DeviceLanguage.Hungarian,
        ["is"] = DeviceLanguage.Icelandic, ["id"] = DeviceLanguage.Indonesian, ["it"] = DeviceLanguage.Italian,
        ["ja"] = DeviceLanguage.Japanese, ["ko"] = DeviceLanguage.Korean, ["lv"] = DeviceLanguage.Latvian,
        ["lt"] = DeviceLanguage.Lithuanian, ["nb"] = DeviceLanguage.Norwegian, ["nn"] = DeviceLanguage.Norwegian,
        ["no"] = DeviceLanguage.Norwegian, ["pl"] = DeviceLanguage.Polish, ["pt"] = DeviceLanguage.Portuguese,
        ["ro"] = DeviceLanguage.Romanian, ["ru"] = DeviceLanguage.Russian, ["sr"] = DeviceLanguage.SerboCroatian,
        ["hr"] = DeviceLanguage.SerboCroatian, ["bs"] = DeviceLanguage.SerboCroatian, ["sk"] = DeviceLanguage.Slovak,
        ["sl"] = DeviceLanguage.Slovenian, ["es"] = DeviceLanguage.Spanish, ["sv"] = DeviceLanguage.Swedish,
        ["th"] = DeviceLanguage.Thai, ["tr"] = DeviceLanguage.Turkish, ["uk"] = DeviceLanguage.Ukrainian,
        ["vi"] = DeviceLanguage.Vietnamese,
    };

    /// <summary>
    /// The language of <paramref name="culture"/>. Chinese splits by script (Hans, Hant) where the culture
    /// says; the invariant ("C") culture reads as English; anything else unknown is <see cref="DeviceLanguage.Unknown"/>.
    /// </summary>
    public static DeviceLanguage Of(CultureInfo culture)
    {
        // Must come before the table lookup: the invariant culture's code is "iv", which has no
        // entry and would give Unknown.
        if (culture.Equals(CultureInfo.InvariantCulture)) return DeviceLanguage.English;
        var iso = culture.TwoLetterISOLanguageName;
        if (iso == "zh") return ChineseScript(culture);
        return ByIsoCode.GetValueOrDefault(iso, DeviceLanguage.Unknown);
    }

    private static DeviceLanguage ChineseScript(CultureInfo culture)
    {
        // Goes from the specific culture to its parents: zh-Hant-TW does not match, its parent
        // zh-Hant does and gives ChineseTraditional. The invariant culture is its own parent, so
        // the loop has to stop there or it would never end.
        for (var c = culture; !c.Equals(CultureInfo.InvariantCulture); c = c.Parent)
        {
            if (c.Name.Equals("zh-Hans", StringComparison.OrdinalIgnoreCase)) return DeviceLanguage.ChineseSimplified;
            if (c.Name.Equals("zh-Hant", StringComparison.OrdinalIgnoreCase)) return DeviceLanguage.ChineseTraditional;
        }
        // Reached when no culture in the chain names a script, as with plain zh.
        return DeviceLanguage.Chinese;
    }
}
