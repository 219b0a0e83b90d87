/*
 * Shows and edits one app's ad providers as a form with numbered blocks of fields. Between the
 * stored configuration and the form, a provider is a dictionary from field name to text: Values
 * makes it from an AdsInfo, Posted from the request, and Read turns it back into an AdsInfo.
 * Keeping the text lets a refused form return with what was typed. A save reads the blocks,
 * gathers the problems, and then shows errors, previews or stores; Page draws the result except
 * after a successful save, which redirects.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using TapTree.Server.Api;
using TapTree.Server.Domain;
using TapTree.Server.OperatorConsole.Html;
using TapTree.Wire;

namespace TapTree.Server.OperatorConsole.Pages;

/// <summary>
/// The ads configuration the game receives from the ad switch: the default provider and, per provider,
/// its type, rotation numbers and unit ids. "Preview" shows the reply for the posted values without
/// saving; "Save" stores them once they pass the rules.
/// </summary>
internal static class AdsPage
{
    /// <summary>
    /// Used for the form's action and the redirect, while Map registers "/ads" on the group, so the
    /// two must change together.
    /// </summary>
    public const string Path = ConsoleEndpoints.Prefix + "/ads";

    /// <summary>
    /// Key is the middle of a field name, as in "p0.banner.android", and Of picks the unit from a
    /// provider when the form is filled. Read assigns the units by the same keys, so a new unit has
    /// to be added there too.
    /// </summary>
    private static readonly (string Key, string Label, Func<AdsIDs, ID> Of)[] Units =
    [
        ("app", "Application", i => i.AppID), ("banner", "Banner", i => i.BannerID), ("rewarded", "Rewarded video", i => i.RewardedVideoID),
        ("interstitial", "Interstitial", i => i.InterstitialID), ("native", "Native", i => i.NativeAdID),
    ];

    /// <summary>
    /// Field names of the rotation numbers; Values, Read and Provider spell out the same keys.
    /// </summary>
    private static readonly string[] Numbers = ["weight", "maxSuccess", "maxFail"];

    public static void Map(RouteGroupBuilder group, ConsoleServices console)
    {
        group.MapGet("/ads", ConsoleEndpoints.Signed(console, ShowAsync));
        group.MapPost("/ads", ConsoleEndpoints.Signed(console, SaveAsync));
    }

    private static async Task<IResult> ShowAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        var config = AdsConfiguration.Parse(app.AdsConfig);
        // The reply is made from the stored text, not from the parsed configuration that fills the
        // form. A missing name or list shows as an empty form.
        return Page(r, app, config.DefaultName ?? "", [.. (config.AdsList ?? []).Select(Values)], PromotionEndpoints.SwitchAdsReply(app.AdsConfig),
            "What the game receives now", Markup.Empty, StatusCodes.Status200OK);
    }

    private static async Task<IResult> SaveAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        // The form sends one block more than there are providers, hence the + 1. The cap keeps a
        // huge posted count from driving the loop, and a count that is not plain digits reads as
        // 0.
        var count = int.TryParse(r.Field("count"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? Math.Min(n, AdsConfiguration.MaxProviders + 1) : 0;
        // Removed and blank blocks drop out here, so the remaining ones are numbered from 0 again
        // when the page is redrawn.
        var posted = Enumerable.Range(0, count).Select(i => Posted(r, i)).Where(p => p is not null).Select(p => p!).ToList();
        var defaultName = r.Field("defaultName");
        var problems = new List<string>();
        // Building the list runs Read for the posted providers and fills problems with unreadable
        // numbers, before the rules add theirs, so both kinds are reported together.
        var config = new ReqAds { DefaultName = defaultName, AdsList = [.. posted.Select(p => Read(p, problems))] };
        problems.AddRange(AdsConfiguration.Problems(config));
        // Passes the posted texts rather than config, where an unreadable number has already
        // become 1.
        if (problems.Count > 0) return Page(r, app, defaultName, posted, null, "", Notices.Errors(problems), StatusCodes.Status400BadRequest);
        // The same text is previewed, stored, compared and audited, so a preview shows the reply
        // for precisely what a save would store.
        var json = Envelope.WriteRecord(config);
        // Returns before the update. An action other than "preview" falls through to saving.
        if (r.Field("action") == "preview")
            return Page(r, app, defaultName, posted, PromotionEndpoints.SwitchAdsReply(json), "What the game would receive",
                Notices.Show("warn", "This is a preview: nothing is saved yet."), StatusCodes.Status200OK);
        await r.Server.Apps.UpdateAsync(app.Id, new AppSettingsUpdate { AdsConfig = json });
        // The update runs even when the text is unchanged, but the audit log gets an entry just
        // for a real difference from the text loaded at the start.
        if (json != app.AdsConfig) await r.AuditAsync("ads.update", $"app #{app.Id} ({app.Name})", json);
        // Path already gets "?app=", so After joins with "&": app 3 ends in
        // "?app=3&done=ads&id=3". Redirecting keeps a reload from posting the form again.
        return Responses.SeeOther(Notices.After(Path + "?app=" + app.Id, "ads", app.Id));
    }

    /// <summary>One provider's fields as posted; null when it is to be removed or is the blank new one.</summary>
    private static Dictionary<string, string>? Posted(ConsoleRequest r, int index)
    {
        // Checked first, so a removed provider's fields are not validated.
        if (r.Checked($"p{index}.remove")) return null;
        var values = FieldNames().ToDictionary(f => f, f => r.Field($"p{index}.{f}"));
        // Type and numbers do not count, because the untouched new block already posts its preset
        // values for them.
        var blank = values["name"].Length == 0 && Units.All(u => values[u.Key + ".android"].Length == 0 && values[u.Key + ".ios"].Length == 0);
        // An existing provider whose fields were cleared has no "new" marker, so it stays in the
        // list and meets the rules instead of vanishing silently.
        return blank && r.Field($"p{index}.new") == "1" ? null : values;
    }

    /// <summary>
    /// These 15 names must match the keys Values writes: Provider and Read index the dictionary
    /// directly, and a missing key throws.
    /// </summary>
    private static IEnumerable<string> FieldNames() =>
        ["name", "type", .. Numbers, .. Units.SelectMany(u => new[] { u.Key + ".android", u.Key + ".ios" })];

    private static Dictionary<string, string> Values(AdsInfo a)
    {
        var values = new Dictionary<string, string>
        {
            ["name"] = a.Name, ["type"] = a.Type, ["weight"] = Text(a.Weight), ["maxSuccess"] = Text(a.MaxSuccessCount), ["maxFail"] = Text(a.MaxFailCount),
        };
        foreach (var (key, _, of) in Units)
        {
            // A provider without this unit gets empty text, so both platform keys exist for the
            // form.
            values[key + ".android"] = of(a)?.Android ?? "";
            values[key + ".ios"] = of(a)?.IOS ?? "";
        }
        return values;
    }

    /// <summary>The provider the fields describe; a number that is not one adds to <paramref name="problems"/> and reads as 1, which raises nothing more.</summary>
    private static AdsInfo Read(Dictionary<string, string> v, List<string> problems)
    {
        // A leading minus is accepted, so "-1" is passed on as a number for the rules to judge.
        // "1.5", an empty field or a value beyond int's range becomes a problem that names the
        // provider.
        int Number(string key, string label)
        {
            if (int.TryParse(v[key], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return value;
            problems.Add($"Provider \"{v["name"]}\": the {label} must be a whole number.");
            return 1;
        }
        // Fields left empty give an ID with empty strings, not a null unit.
        ID Unit(string key) => new() { Android = v[key + ".android"], IOS = v[key + ".ios"] };
        return new AdsInfo
        {
            Name = v["name"], Type = v["type"], Weight = Number("weight", "weight"),
            MaxSuccessCount = Number("maxSuccess", "most successes"), MaxFailCount = Number("maxFail", "most failures"),
            AppID = Unit("app"), BannerID = Unit("banner"), RewardedVideoID = Unit("rewarded"), InterstitialID = Unit("interstitial"), NativeAdID = Unit("native"),
        };
    }

    private static IResult Page(ConsoleRequest r, AppInfo app, string defaultName, List<Dictionary<string, string>> providers, string? preview,
        string previewTitle, Markup notice, int status)
    {
        // Made from a fresh AdsInfo, so the new block starts with that type's own default numbers.
        var blank = Values(new AdsInfo { Name = "" });
        // The blank block takes the next free index. With two providers the blocks are p0, p1 and
        // p2, and the hidden count below says 3, so the new one is read as well.
        var sections = providers.Select((p, i) => Provider(i, p, isNew: false)).Append(Provider(providers.Count, blank, isNew: true));
        var names = providers.Select(p => p["name"]).Where(n => n.Length > 0).ToList();
        // The empty name comes first and stands for no default. A provider typed into the blank
        // block becomes selectable once the page has been redrawn with it, for instance by a
        // preview.
        var options = Markup.Join(new[] { "" }.Concat(names).Select(n => Markup.Of(
            $"<option value=\"{n}\"{(n == defaultName ? new Markup(" selected") : Markup.Empty)}>{(n.Length == 0 ? "none" : n)}</option>")));
        var shown = preview is null ? Markup.Empty : Markup.Of($"""
            <section class="card"><h2>{previewTitle}</h2><p class="muted">The reply to "{WirePaths.SwitchAds}", exactly as the game receives it.</p>
            <pre class="json" id="ads-preview">{preview}</pre></section>
            """);
        // Both buttons send "action", and the value tells them apart. Pressing Enter in a text
        // field uses a form's first submit button, which is Save here.
        return Responses.Page(Layout.Page(r, "ads", $"Ads configuration: {app.Name}", Markup.Of($"""
            {notice}
            {shown}
            <form class="card editor" method="post" action="{Path}">{r.CsrfField}
              <input type="hidden" name="app" value="{app.Id}"><input type="hidden" name="count" value="{providers.Count + 1}">
              <label class="field"><span>Default provider</span><select name="defaultName">{options}</select>
                <small>The provider the game starts with; the others take over by weight.</small></label>
              {sections}
              <p><button type="submit" name="action" value="save">Save configuration</button>
                <button class="ghost" type="submit" name="action" value="preview">Preview</button></p>
            </form>
            """)), status);
    }

    private static Markup Provider(int index, Dictionary<string, string> v, bool isNew)
    {
        // Builds the names Posted reads back, so the "p{index}." prefix must be the same in both.
        string Name(string field) => $"p{index}.{field}";
        // The options have no value attribute, so the browser posts the type's text itself. Types
        // without a provider are left out.
        var types = Markup.Join(AdsConfiguration.KnownTypes.Where(t => t.HasProvider).Select(t => Markup.Of(
            $"<option{(t.Type == v["type"] ? new Markup(" selected") : Markup.Empty)}>{t.Type}</option>")));
        var ids = Markup.Join(Units.Select(u => Markup.Of($"""
            <tr><th>{u.Label}</th><td><input type="text" name="{Name(u.Key + ".android")}" value="{v[u.Key + ".android"]}" aria-label="{u.Label} id for Android"></td>
            <td><input type="text" name="{Name(u.Key + ".ios")}" value="{v[u.Key + ".ios"]}" aria-label="{u.Label} id for iOS"></td></tr>
            """)));
        // The new block carries the hidden marker that lets Posted drop it when blank, and has no
        // Remove box.
        return Markup.Of($"""
            <fieldset class="provider"><legend>{(isNew ? "Add a provider" : v["name"])}</legend>
              {(isNew ? Markup.Of($"<input type=\"hidden\" name=\"{Name("new")}\" value=\"1\">") : Markup.Empty)}
              <div class="form-grid">
                {Widgets.Input("Name", Name("name"), v["name"], "The provider's key in the game's rotation.")}
                <label class="field"><span>Type</span><select name="{Name("type")}">{types}</select><small>The network the game uses for it.</small></label>
                {Widgets.Input("Weight", Name("weight"), v["weight"], "Share of the rotation; 0 keeps it out.")}
                {Widgets.Input("Most successes", Name("maxSuccess"), v["maxSuccess"], "Videos shown before the next provider's turn.")}
                {Widgets.Input("Most failures", Name("maxFail"), v["maxFail"], "Failed loads before the next provider's turn.")}
              </div>
              <table class="units"><thead><tr><th>Unit</th><th>Android</th><th>iOS</th></tr></thead><tbody>{ids}</tbody></table>
              {(isNew ? Markup.Empty : Widgets.Check("Remove", Name("remove"), false, "Takes this provider out when the form is saved."))}
            </fieldset>
            """);
    }

    /// <summary>
    /// Invariant, so that Read, which parses in the same culture, gets the number back.
    /// </summary>
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
