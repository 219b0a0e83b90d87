/*
 * Lets operators list, add, edit and remove the countries that one app offers for payouts. Adding
 * and editing both end in StoreAsync, which checks the posted text and the flag before it stores
 * the flag, saves the country, records the action and redirects; a failed check shows the form
 * again with the typed values. Id 0 marks a country that is not yet saved. Removal needs a
 * confirmed post, and its outcome decides both the audit text and the notice.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using TapTree.Server.Domain;
using TapTree.Server.OperatorConsole.Html;

namespace TapTree.Server.OperatorConsole.Pages;

/// <summary>
/// The countries offered for payouts (name, abbreviation, flag, order weight, on or off). A country
/// that payout requests name is switched off when removed, never deleted.
/// </summary>
internal static class CountryPages
{
    public const string Path = ConsoleEndpoints.Prefix + "/countries";

    public static void Map(RouteGroupBuilder group, ConsoleServices console)
    {
        group.MapGet("/countries", ConsoleEndpoints.Signed(console, ListAsync));
        // Routing prefers the fixed segment new to {id}, so the two patterns do not clash.
        group.MapGet("/countries/new", ConsoleEndpoints.Signed(console, NewAsync)).ForAdministratorsOnly();
        group.MapPost("/countries/new", ConsoleEndpoints.Signed(console, AddAsync)).AcceptsUploads(console);
        group.MapGet("/countries/{id}", ConsoleEndpoints.Signed(console, EditAsync));
        group.MapPost("/countries/{id}", ConsoleEndpoints.Signed(console, SaveAsync)).AcceptsUploads(console);
        group.MapPost("/countries/{id}/remove", ConsoleEndpoints.Signed(console, RemoveAsync));
    }

    private static async Task<IResult> ListAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        // Includes the countries that are off, as they can only be switched on again if the
        // operator can find them here.
        var rows = (await r.Server.Catalogue.CountriesAsync(app.Id, includeDisabled: true)).Select(c => Markup.Of($"""
            <tr data-country="{c.Id}"><td>{c.Id}</td><td>{UploadField.Thumbnail(c.Img, MediaFormat.Image)}</td><td>{c.Name}</td><td><code>{c.Abbr}</code></td>
            <td class="num">{c.Weigh}</td><td>{(c.Enabled ? Widgets.Badge("on", "ok") : Widgets.Badge("off", "warn"))}</td>
            <td class="actions"><a class="button ghost" href="{Path}/{c.Id}?app={app.Id}">Edit</a>
              <form method="post" action="{Path}/{c.Id}/remove">{r.CsrfField}<input type="hidden" name="app" value="{app.Id}"><button class="small danger" type="submit">Remove</button></form></td></tr>
            """)).ToList();
        // The 7 equals the number of columns in the head below and must follow it.
        if (rows.Count == 0) rows.Add(Widgets.EmptyRow(7, "No countries yet."));
        return Responses.Page(Layout.Page(r, "countries", $"Countries: {app.Name}", Markup.Of($"""
            <section class="card flush"><div class="toolbar"><span class="muted">The game lists the highest order weight first.</span><span class="spacer"></span>
              {r.ForAdministrators(Markup.Of($"""<a class="button" href="{Path}/new?app={app.Id}">Add a country</a>"""))}</div>
              <table><thead><tr><th>#</th><th>Flag</th><th>Name</th><th>Abbreviation</th><th class="num">Order weight</th><th>State</th><th></th></tr></thead>
              <tbody>{rows}</tbody></table></section>
            """)));
    }

    private static async Task<IResult> NewAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        // A new country starts with id 0, no flag, weight 0 and switched on. The empty name and
        // abbreviation do not pass Read, so the operator has to fill them in.
        var blank = new CountryInfo(0, app.Id, "", "", "", 0, true, 0, 0);
        return Form(r, app, blank, Values(blank), Markup.Empty, StatusCodes.Status200OK);
    }

    private static async Task<IResult> EditAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        // Looks the country up by app and id together, and answers 404 when either the id or the
        // country is lacking.
        if (r.RouteId() is not { } id || await r.Server.Catalogue.GetCountryAsync(app.Id, id) is not { } country) return Missing();
        return Form(r, app, country, Values(country), Markup.Empty, StatusCodes.Status200OK);
    }

    private static async Task<IResult> AddAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        // Starts from the same blank as NewAsync. Its empty flag makes an upload compulsory, and
        // its id of 0 tells Form, after a failed check, to post to the new address again.
        return await StoreAsync(r, app, new CountryInfo(0, app.Id, "", "", "", 0, true, 0, 0));
    }

    private static async Task<IResult> SaveAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        if (r.RouteId() is not { } id || await r.Server.Catalogue.GetCountryAsync(app.Id, id) is not { } country) return Missing();
        return await StoreAsync(r, app, country);
    }

    /// <summary>
    /// Nothing is stored until every check has passed. The current country supplies what the form
    /// does not post, including the flag when no new file is sent.
    /// </summary>
    private static async Task<IResult> StoreAsync(ConsoleRequest r, AppInfo app, CountryInfo current)
    {
        // An unticked checkbox becomes an empty text, the same form that Values uses, so a refused
        // save shows the box as the operator left it.
        var posted = new Dictionary<string, string>
        {
            ["name"] = r.Field("name"), ["abbr"] = r.Field("abbr"), ["weigh"] = r.Field("weigh"), ["enabled"] = r.Checked("enabled") ? "on" : "",
        };
        List<string> problems = [];
        var country = Read(posted, current, problems);
        // Only a country without a stored flag needs a file; when editing one that has a flag, the
        // upload may be left out.
        if (current.Img.Length == 0 && !UploadField.IsChosen(r, "img")) problems.Add("Choose the country's flag.");
        // Reading the file may add problems, so it has to come before the count is tested.
        var flag = await UploadField.ReadAsync(r, "img", MediaFormat.Image, problems);
        if (problems.Count > 0) return Form(r, app, current, posted, Notices.Errors(problems), StatusCodes.Status400BadRequest);
        // Comes after the test so that a refused form stores no file. A null result means that no
        // new flag was sent, and the present one is kept.
        country = country with { Img = await UploadField.StoreAsync(r, flag, "flag") ?? current.Img };
        // A new country gets its id here. The audit entry and the notice use the returned id,
        // because the object itself still says 0.
        var id = await r.Server.Catalogue.SaveCountryAsync(country, r.Now);
        await r.AuditAsync("catalogue.country", $"country #{id} ({country.Name})",
            $"{country.Abbr}, order weight {country.Weigh}, flag \"{country.Img}\", {(country.Enabled ? "on" : "off")}");
        return Responses.SeeOther(Notices.After($"{Path}?app={app.Id}", "country", id));
    }

    private static async Task<IResult> RemoveAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        if (r.RouteId() is not { } id || await r.Server.Catalogue.GetCountryAsync(app.Id, id) is not { } country) return Missing();
        // Without the confirmation, the request only gets a page that asks for it, and nothing is
        // removed. The lookup above lets that page show the country's name.
        if (!Confirmation.Given(r))
            return Confirmation.Ask(r, "countries", $"Remove country #{id}?", Markup.Of(
                $"<strong>{country.Name}</strong> leaves the list for good; a country that payout requests name is switched off instead."),
                "Remove country", $"{Path}?app={app.Id}");
        var outcome = await r.Server.Catalogue.RemoveCountryAsync(app.Id, id);
        // Covers a country that vanished between the lookup and the removal; no audit entry is
        // written then.
        if (outcome == Removal.Missing) return Missing();
        await r.AuditAsync("catalogue.remove", $"country #{id}", outcome == Removal.Deleted ? "deleted" : "switched off: payout requests name it");
        // The two notices differ because a country named by payout requests remains in the list,
        // only switched off.
        return Responses.SeeOther(Notices.After($"{Path}?app={app.Id}", outcome == Removal.Deleted ? "country-deleted" : "country-off", id));
    }

    /// <summary>
    /// The keys must match those built in StoreAsync and the ones that Read and Form look up; a
    /// missing key would throw there.
    /// </summary>
    private static Dictionary<string, string> Values(CountryInfo c) => new()
    {
        ["name"] = c.Name, ["abbr"] = c.Abbr, ["weigh"] = c.Weigh.ToString(CultureInfo.InvariantCulture), ["enabled"] = c.Enabled ? "on" : "",
    };

    /// <summary>
    /// Collects all problems instead of stopping at the first. The returned country is fit to save
    /// only when none were added, since a weight that failed to parse is 0 in it.
    /// </summary>
    private static CountryInfo Read(Dictionary<string, string> v, CountryInfo current, List<string> problems)
    {
        if (v["name"].Length is 0 or > 64) problems.Add("The name needs 1 to 64 characters.");
        // Only the letters A to Z in either case count, so U1 and accented letters are refused.
        if (v["abbr"].Length is < 2 or > 3 || !v["abbr"].All(char.IsAsciiLetter)) problems.Add("The abbreviation has 2 or 3 letters, such as US.");
        // The game reads the weight as a 32-bit number.
        if (!int.TryParse(v["weigh"], NumberStyles.None, CultureInfo.InvariantCulture, out var weigh))
            problems.Add("The order weight must be a whole number from 0 to 2147483647.");
        // The abbreviation is stored in capitals whatever was typed: us becomes US, also in the
        // audit text. Id, app and flag stay as they are in the current country.
        return current with { Name = v["name"], Abbr = v["abbr"].ToUpperInvariant(), Weigh = weigh, Enabled = v["enabled"] == "on" };
    }

    /// <summary>
    /// The heading and the flag picture show the stored country, while the inputs show the given
    /// values, which after a refused save are the operator's own text. The status is 200 for a
    /// first display and 400 for a refused save.
    /// </summary>
    private static IResult Form(ConsoleRequest r, AppInfo app, CountryInfo current, Dictionary<string, string> v, Markup notice, int status)
    {
        // Decides the heading, the address posted to, whether a present flag is shown and the
        // wording of the file input.
        var isNew = current.Id == 0;
        var shown = isNew ? Markup.Empty : Markup.Of($"<p>Flag now: {UploadField.Thumbnail(current.Img, MediaFormat.Image)}</p>");
        return Responses.Page(Layout.Page(r, "countries", isNew ? "New country" : $"Country #{current.Id}: {current.Name}", Markup.Of($"""
            {notice}
            <form class="card editor" method="post" action="{Path}/{(isNew ? "new" : current.Id.ToString(CultureInfo.InvariantCulture))}" enctype="multipart/form-data">{r.CsrfField}
              <input type="hidden" name="app" value="{app.Id}">
              <div class="form-grid">
                {Widgets.Input("Name", "name", v["name"], "As the player sees it in the list.")}
                {Widgets.Input("Abbreviation", "abbr", v["abbr"], "2 or 3 letters, such as US.")}
                {Widgets.Input("Order weight", "weigh", v["weigh"], "Higher weights come first.")}
              </div>
              {shown}
              <label class="field"><span>{(isNew ? "Flag" : "New flag")}</span><input type="file" name="img" accept="image/png,image/jpeg,image/gif,image/webp">
                <small>{MediaFormat.Names(MediaFormat.Image)}, at most {Uploads.Size(r.Console.Settings.Uploads.MaxImageBytes)}.{(isNew ? "" : " Leave empty to keep the flag.")}</small></label>
              {Widgets.Check("On", "enabled", v["enabled"] == "on", "Only countries that are on reach the game.")}
              <p><button type="submit">Save country</button> <a class="button ghost" href="{Path}?app={app.Id}">Cancel</a></p>
            </form>
            """)), status);
    }

    private static IResult Missing() => Responses.Refused(StatusCodes.Status404NotFound, "There is no such country.");
}
