using AngleSharp.Dom;

namespace TapTree.Server.Tests.Console;

/// <summary>What a browser would send for a form as the page shows it: text and hidden inputs, chosen options, ticked boxes.</summary>
public static class FormFields
{
    public static Dictionary<string, string> Of(ConsolePage page, string formSelector)
    {
        var form = page.Document.QuerySelector(formSelector) ?? throw new InvalidOperationException($"No form {formSelector} on the page:\n{page.Html}");
        var fields = new Dictionary<string, string>();
        foreach (var input in form.QuerySelectorAll("input[name]"))
        {
            var type = input.GetAttribute("type") ?? "text";
            if (type is "file" || (type is "checkbox" && !input.HasAttribute("checked"))) continue;
            fields[input.GetAttribute("name")!] = type is "checkbox" ? "on" : input.GetAttribute("value") ?? "";
        }
        foreach (var select in form.QuerySelectorAll("select[name]"))
        {
            var chosen = select.QuerySelector("option[selected]") ?? select.QuerySelector("option");
            fields[select.GetAttribute("name")!] = chosen?.GetAttribute("value") ?? chosen?.TextContent ?? "";
        }
        return fields;
    }

    /// <summary>The fields with some replaced; a null value leaves a field out, as an unticked box.</summary>
    public static List<KeyValuePair<string, string>> With(this Dictionary<string, string> fields, params (string Name, string? Value)[] changes)
    {
        var copy = new Dictionary<string, string>(fields);
        foreach (var (name, value) in changes)
            if (value is null) copy.Remove(name);
            else copy[name] = value;
        return [.. copy];
    }
}
