using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Resources;

namespace Loom;

/// <summary>
/// One text table per language from the text resources under "Langs", the current language (kept in
/// the preference "CurLang") and lookups with numbered placeholders such as {0}.
/// </summary>
public sealed partial class LocalizedService : ISingleton<LocalizedService>
{
    private static readonly string _CurrentLangKey = "CurLang";
    private static readonly Regex Placeholder = new("{(\\d+)}", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    private readonly EventCenter _Event = new();
    private readonly Dictionary<SystemLanguage, JsonObject> _Cache = new();
    private SystemLanguage _CurLang = SystemLanguage.Afrikaans;
    private readonly string _LangPath = "Langs";

    protected override void Initialize() => CheckLang();

    /// <summary>The stored choice, else the device's language; a name that is no language gives Chinese.</summary>
    public void CheckLang()
    {
        var name = Preferences.Shared.GetString(_CurrentLangKey, "");
        if (string.IsNullOrEmpty(name)) name = AppInfo.SystemLanguage;
        SetLang(TryParseLanguage(name, out var lang) ? lang : SystemLanguage.Chinese);
    }

    /// <summary>Loads the language's table and makes it current; a broken table is logged and the switch happens anyway.</summary>
    public void SetLang(SystemLanguage lang)
    {
        if (lang == _CurLang) return;
        try
        {
            LoadFile(lang);
        }
        catch (Exception e)
        {
            Guard.Failed(e);
        }
        _CurLang = lang;
        Log.Info("设置语言环境:" + lang);
        Preferences.Shared.SetString(_CurrentLangKey, lang.ToString());
        _Event.Emit(new LanguageChangeEvent(lang));
    }

    public SystemLanguage GetLang() => _CurLang;

    /// <summary>Loads "Langs/" + the language's name; a table that is not a JSON object throws.</summary>
    public void LoadFile(SystemLanguage language)
    {
        Log.Info("加载多语言文件:" + language);
        var asset = Resources.Load<TextAsset>(_LangPath + "/" + language);
        if (asset != null) Install(asset);
        PrintCache();
    }

    /// <summary>Loads every table under "Langs"; a broken one throws and stops the rest.</summary>
    public void LoadFolder()
    {
        Log.Info("加载多语言目录:" + _LangPath);
        foreach (var asset in Resources.LoadAll<TextAsset>(_LangPath)) Install(asset);
        PrintCache();
    }

    /// <summary>Installs a table, replacing an earlier one; reloading the current language announces it.</summary>
    public void Load(SystemLanguage lang, JsonObject data)
    {
        _Cache[lang] = data;
        if (lang == _CurLang) _Event.Emit(new LanguageChangeEvent(lang));
    }

    /// <summary>
    /// The current language's text for the identifier (the identifier itself when there is none), with
    /// each {n} replaced by the text of args[n]; a placeholder without a matching argument stays.
    /// </summary>
    public string Value(string langID, params object?[] args)
    {
        var text = Lookup(langID);
        if (args is not { Length: > 0 }) return text;
        return Placeholder.Replace(text, match =>
            int.TryParse(match.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out var index)
            && index < args.Length && args[index] is { } arg
                ? Convert.ToString(arg, CultureInfo.InvariantCulture) ?? match.Value
                : match.Value);
    }

    public void PrintCache()
    {
        var text = new StringBuilder("多语言信息:\n");
        foreach (var lang in _Cache.Keys) text.Append("   ").Append(lang).Append("    ✔\n");
        if (_Cache.Count == 0) text.Append("   没有注册语言");
        Log.Info(text.ToString());
    }

    public void Emit<E>(E args) where E : ILanguageEvent => _Event.Emit(args);

    public void On<E>(Action<E> handler) where E : ILanguageEvent => _Event.On(handler);

    public void Once<E>(Action<E> handler) where E : ILanguageEvent => _Event.Once(handler);

    public void Off<E>(Action<E> handler) where E : ILanguageEvent => _Event.Off(handler);

    /// <summary>Case-sensitive names, or the decimal number of a defined value.</summary>
    public static bool TryParseLanguage(string name, out SystemLanguage lang)
    {
        if (int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var number) &&
            Enum.IsDefined(typeof(SystemLanguage), number))
        {
            lang = (SystemLanguage)number;
            return true;
        }
        foreach (var value in Enum.GetValues<SystemLanguage>())
        {
            if (value.ToString() != name) continue;
            lang = value;
            return true;
        }
        lang = default;
        return false;
    }

    private ResourceCatalog Resources => (Stage.Current ?? Stage).Resources;

    private void Install(TextAsset asset)
    {
        var table = JsonNode.Parse(asset.Text) as JsonObject
            ?? throw new FormatException($"{asset.Path} is not a JSON object");
        // Materialise now, so a duplicate key fails the load rather than a later lookup.
        _ = table.Count;
        if (TryParseLanguage(asset.Name, out var lang)) Load(lang, table);
        else Log.Warning("文件名错误:" + asset.Name);
    }

    private string Lookup(string langID)
    {
        if (!_Cache.TryGetValue(_CurLang, out var table) || !table.TryGetPropertyValue(langID, out var node)) return langID;
        return node switch
        {
            null => langID,
            JsonValue value => ArchiveJson.ScalarText(value),
            _ => node.ToJsonString(),
        };
    }
}
