/*
 * Serves the console's cross-promotion pages: a list of an app's placements with their
 * advertisements, and one form for both adding and editing an advertisement. Map ties addresses to
 * handlers; a handler finds the app first, then looks up the id from the address together with
 * that app's id. A post that passes its checks saves and redirects to the list, while a refused
 * one draws its page again with status 400 and stores nothing. Both advertisement posts meet in
 * StoreAdAsync, which turns fields into a record through Read and shows problems through AdForm.
 * The class holds no state of its own.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using TapTree.Server.Domain;
using TapTree.Server.OperatorConsole.Html;

namespace TapTree.Server.OperatorConsole.Pages;

/// <summary>
/// Cross-promotion: placements with their rule, and their advertisements (link, uploaded picture or
/// video, kind, weight, order, on or off) with the displays and taps the game reports beside each.
/// </summary>
internal static class PromotionPages
{
    /// <summary>
    /// Links, form actions and redirects need this full path, while Map names its routes relative
    /// to the group it is given.
    /// </summary>
    public const string Path = ConsoleEndpoints.Prefix + "/promotion";

    public static void Map(RouteGroupBuilder group, ConsoleServices console)
    {
        group.MapGet("/promotion", ConsoleEndpoints.Signed(console, r => ListAsync(r, Markup.Empty, "", StatusCodes.Status200OK)));
        group.MapPost("/promotion/placements", ConsoleEndpoints.Signed(console, AddPlacementAsync));
        group.MapPost("/promotion/placements/{id}", ConsoleEndpoints.Signed(console, SaveRuleAsync));
        group.MapGet("/promotion/placements/{id}/ads/new", ConsoleEndpoints.Signed(console, NewAdAsync)).ForAdministratorsOnly();
        // AdForm posts a file along with its fields, so the two routes that receive it carry the
        // upload size limit; another route taking that form would need it too.
        group.MapPost("/promotion/placements/{id}/ads", ConsoleEndpoints.Signed(console, AddAdAsync)).AcceptsUploads(console);
        group.MapGet("/promotion/ads/{id}", ConsoleEndpoints.Signed(console, EditAdAsync));
        group.MapPost("/promotion/ads/{id}", ConsoleEndpoints.Signed(console, SaveAdAsync)).AcceptsUploads(console);
    }

    /// <summary>
    /// Draws the list for a plain GET and again after a refused post. The caller then passes the
    /// errors as the notice, status 400 and, for a new placement, the typed name, so that it need
    /// not be typed again.
    /// </summary>
    private static async Task<IResult> ListAsync(ConsoleRequest r, Markup notice, string newName, int status)
    {
        var app = await r.AppAsync();
        var placements = await r.Server.CrossPromotion.ListAsync(app.Id);
        // Fetched once for the whole app and keyed by advertisement id, so that Placement looks
        // counts up instead of asking for each row.
        var totals = await r.Server.CrossPromotion.TotalsAsync(app.Id, ServerTime.Day(r.Now));
        var cards = placements.Select(p => Placement(r, app, p, totals));
        return Responses.Page(Layout.Page(r, "promotion", $"Cross-promotion: {app.Name}", Markup.Of($"""
            {notice}
            <p class="muted">Counts are the displays and taps the game reports; "today" is the current UTC day.</p>
            {cards}
            <form class="card" method="post" action="{Path}/placements">{r.CsrfField}<input type="hidden" name="app" value="{app.Id}">
              <h2>Add a placement</h2>
              <div class="form-grid">{Widgets.Input("Name", "position", newName, "The name the game's widget asks for.")}{RuleSelect("ordinal")}</div>
              <button type="submit">Add placement</button>
            </form>
            """)), status);
    }

    private static Markup Placement(ConsoleRequest r, AppInfo app, PromoPlacement p, Dictionary<long, PromoTotals> totals)
    {
        var rows = p.Ads.Select(a =>
        {
            // An advertisement without an entry in the totals shows zeros in its four count cells.
            var t = totals.GetValueOrDefault(a.Id) ?? new PromoTotals(0, 0, 0, 0);
            return Markup.Of($"""
                <tr data-ad="{a.Id}"><td>{a.Id}</td><td>{UploadField.Thumbnail(a.Icon, a.IconType)}</td><td class="wrap"><a href="{a.LongUrl}">{a.LongUrl}</a></td>
                <td>{a.IconType}</td><td><code>{a.Weigh}</code></td><td class="num">{a.SortOrder}</td><td>{(a.Enabled ? Widgets.Badge("on", "ok") : Widgets.Badge("off", "warn"))}</td>
                <td class="num" data-count="shows-today">{t.ShowsToday}</td><td class="num" data-count="clicks-today">{t.ClicksToday}</td>
                <td class="num" data-count="shows">{t.Shows}</td><td class="num" data-count="clicks">{t.Clicks}</td>
                <td class="actions"><a class="button ghost" href="{Path}/ads/{a.Id}?app={app.Id}">Edit</a></td></tr>
                """);
        }).ToList();
        // The 12 is the number of columns: it must change together with the header below and the
        // cells above. The rows are made into a list so that this one can be added.
        if (rows.Count == 0) rows.Add(Widgets.EmptyRow(12, "No advertisements yet."));
        return Markup.Of($"""
            <section class="card flush" data-placement="{p.Position}"><h2>{p.Position}</h2>
              <form class="toolbar" method="post" action="{Path}/placements/{p.Id}">{r.CsrfField}<input type="hidden" name="app" value="{app.Id}">
                {RuleSelect(p.BannerRule)}<button class="small" type="submit">Save rule</button><span class="spacer"></span>
                {r.ForAdministrators(Markup.Of($"""<a class="button" href="{Path}/placements/{p.Id}/ads/new?app={app.Id}">Add an advertisement</a>"""))}</form>
              <table><thead><tr><th>#</th><th>Icon</th><th>Link</th><th>Kind</th><th>Weight</th><th class="num">Order</th><th>State</th>
                <th class="num">Shows today</th><th class="num">Taps today</th><th class="num">Shows</th><th class="num">Taps</th><th></th></tr></thead>
              <tbody>{rows}</tbody></table>
            </section>
            """);
    }

    /// <summary>
    /// An option without a value attribute posts its own text, so the words shown are exactly what
    /// the handlers receive and must stay as CrossPromotion.Rules spells them. If the given rule is
    /// not in that list, no option is marked and the browser preselects the first.
    /// </summary>
    private static Markup RuleSelect(string rule) => Markup.Of($"""
        <label class="field"><span>Rule</span><select name="rule">{Markup.Join(CrossPromotion.Rules.Select(x => Markup.Of(
            $"<option{(x == rule ? new Markup(" selected") : Markup.Empty)}>{x}</option>")))}</select>
        <small>ramdom: any advertisement each time; ordinal: one after the other.</small></label>
        """);

    private static async Task<IResult> AddPlacementAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        var (position, rule) = (r.Field("position"), r.Field("rule"));
        var problems = CrossPromotion.CheckPlacement(position, rule);
        // SavePlacementAsync goes by name, and SaveRuleAsync uses the same call to change an
        // existing placement. Without this check, adding a taken name would change that
        // placement's rule. The search includes disabled entries, so their names count as taken
        // too.
        if (await r.Server.CrossPromotion.FindAsync(app.Id, position, includeDisabled: true) is not null) problems.Add($"There is a placement \"{position}\" already.");
        if (problems.Count > 0) return await ListAsync(r, Notices.Errors(problems), position, StatusCodes.Status400BadRequest);
        var id = await r.Server.CrossPromotion.SavePlacementAsync(app.Id, position, rule);
        await r.AuditAsync("promotion.placement", $"placement #{id} ({position})", "added with rule " + rule);
        return Responses.SeeOther(Notices.After($"{Path}?app={app.Id}", "placement", id));
    }

    private static async Task<IResult> SaveRuleAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        if (r.RouteId() is not { } id || await r.Server.CrossPromotion.GetPlacementAsync(app.Id, id) is not { } placement) return Missing("placement");
        if (!CrossPromotion.Rules.Contains(r.Field("rule")))
            return await ListAsync(r, Notices.Error("The rule must be \"ramdom\" or \"ordinal\"."), "", StatusCodes.Status400BadRequest);
        // Saved under the stored name, not a posted one, so this form can change the rule but not
        // rename the placement.
        await r.Server.CrossPromotion.SavePlacementAsync(app.Id, placement.Position, r.Field("rule"));
        // Compares with the placement as read before the save. Saving ordinal over ordinal leaves
        // no audit entry; going to ramdom records the old and the new rule.
        if (placement.BannerRule != r.Field("rule"))
            await r.AuditAsync("promotion.placement", $"placement #{id} ({placement.Position})", $"rule: \"{placement.BannerRule}\" → \"{r.Field("rule")}\"");
        return Responses.SeeOther(Notices.After($"{Path}?app={app.Id}", "placement", id));
    }

    private static async Task<IResult> NewAdAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        if (r.RouteId() is not { } id || await r.Server.CrossPromotion.GetPlacementAsync(app.Id, id) is not { } placement) return Missing("placement");
        // Id 0 marks an advertisement not saved yet. The suggested order puts it last: with orders
        // 1, 2 and 5 it is 6. An empty placement starts at 1, because Max throws on an empty
        // sequence of numbers.
        var blank = new PromoAd(0, placement.Id, "", "", "", "1", MediaFormat.Image, placement.Ads.Count == 0 ? 1 : placement.Ads.Max(a => a.SortOrder) + 1, true);
        return AdForm(r, app, placement, blank, Values(blank), Markup.Empty, StatusCodes.Status200OK);
    }

    private static async Task<IResult> EditAdAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        if (r.RouteId() is not { } id || await r.Server.CrossPromotion.GetAdAsync(app.Id, id) is not { } ad) return Missing("advertisement");
        // The advertisement was found under this app, so its placement is expected there too;
        // AdForm needs it for the page title.
        var placement = (await r.Server.CrossPromotion.GetPlacementAsync(app.Id, ad.PlacementId))!;
        return AdForm(r, app, placement, ad, Values(ad), Markup.Empty, StatusCodes.Status200OK);
    }

    private static async Task<IResult> AddAdAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        if (r.RouteId() is not { } id || await r.Server.CrossPromotion.GetPlacementAsync(app.Id, id) is not { } placement) return Missing("placement");
        // The blanks are overwritten by the posted fields in Read, except the icon: its empty text
        // is what makes StoreAdAsync demand an upload.
        return await StoreAdAsync(r, app, placement, new PromoAd(0, placement.Id, "", "", "", "", "", 0, true));
    }

    private static async Task<IResult> SaveAdAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        if (r.RouteId() is not { } id || await r.Server.CrossPromotion.GetAdAsync(app.Id, id) is not { } ad) return Missing("advertisement");
        // Passing the stored advertisement on keeps its id and placement, which the form cannot
        // change, and its icon for when no new file comes.
        return await StoreAdAsync(r, app, (await r.Server.CrossPromotion.GetPlacementAsync(app.Id, ad.PlacementId))!, ad);
    }

    /// <summary>
    /// Checks everything before it stores anything: fields, then the upload, then the file is kept,
    /// the record saved and the audit entry written. SaveAdAsync gets no app id, so callers must
    /// have looked up the placement or advertisement within the app first.
    /// </summary>
    private static async Task<IResult> StoreAdAsync(ConsoleRequest r, AppInfo app, PromoPlacement placement, PromoAd current)
    {
        // The texts are kept as typed so that a refused form shows them again, even an order such
        // as "abc" that has no number to show.
        var posted = new Dictionary<string, string>
        {
            ["link"] = r.Field("link"), ["kind"] = r.Field("kind"), ["weigh"] = r.Field("weigh"), ["order"] = r.Field("order"), ["enabled"] = r.Checked("enabled") ? "on" : "",
        };
        List<string> problems = [];
        var ad = Read(posted, current, problems);
        UploadField.Chosen? icon = null;
        // The kind says what the icon must be; an unknown kind is refused already.
        if (ad.IconType is MediaFormat.Image or MediaFormat.Video)
        {
            // Without a new file, a new advertisement is refused, and so is a stored image
            // switched to video, since the old icon would not fit the kind. A stored image that
            // stays an image passes and keeps its icon.
            if (!UploadField.IsChosen(r, "icon") && (current.Icon.Length == 0 || ad.IconType != current.IconType))
                problems.Add(current.Icon.Length == 0
                    ? $"Choose the {(ad.IconType == MediaFormat.Video ? "video" : "picture")} to show."
                    : "A different kind needs a new upload of that kind.");
            icon = await UploadField.ReadAsync(r, "icon", ad.IconType, problems);
        }
        // Passes current, not ad: the heading, the form's address and the icon shown stay those of
        // the stored record, while posted fills the fields.
        if (problems.Count > 0) return AdForm(r, app, placement, current, posted, Notices.Errors(problems), StatusCodes.Status400BadRequest);
        // StoreAsync gives null when no file was chosen, and the icon already stored then stays.
        ad = ad with { Icon = await UploadField.StoreAsync(r, icon, "promo") ?? current.Icon };
        var id = await r.Server.CrossPromotion.SaveAdAsync(ad);
        await r.AuditAsync("promotion.ad", $"advertisement #{id} in {placement.Position}",
            $"link \"{ad.LongUrl}\", icon \"{ad.Icon}\" ({ad.IconType}), weight \"{ad.Weigh}\", order {ad.SortOrder}, {(ad.Enabled ? "on" : "off")}");
        return Responses.SeeOther(Notices.After($"{Path}?app={app.Id}", "promoad", id));
    }

    /// <summary>
    /// Uses the same five keys as the posted fields in StoreAdAsync, because AdForm takes either
    /// dictionary and a missing key would throw.
    /// </summary>
    private static Dictionary<string, string> Values(PromoAd ad) => new()
    {
        ["link"] = ad.LongUrl, ["kind"] = ad.IconType, ["weigh"] = ad.Weigh, ["order"] = ad.SortOrder.ToString(CultureInfo.InvariantCulture), ["enabled"] = ad.Enabled ? "on" : "",
    };

    /// <summary>
    /// Collects every problem instead of stopping at the first, and returns a record even then. The
    /// caller must not save it unless problems is still empty.
    /// </summary>
    private static PromoAd Read(Dictionary<string, string> v, PromoAd current, List<string> problems)
    {
        var link = v["link"];
        // The prefix test comes first so that the cut after it is valid; only the rest of the link
        // goes to IsValidName.
        if (!AppPages.IsWebAddress(link) && !(link.StartsWith(Assets.PathPrefix, StringComparison.Ordinal) && Assets.IsValidName(link[Assets.PathPrefix.Length..])))
            problems.Add("The link must be an http or https address (or a file of this server under /assets/).");
        if (v["kind"] is not (MediaFormat.Image or MediaFormat.Video)) problems.Add("The kind must be image or video.");
        // The game orders by this text, character by character: any short text works, digits read best.
        if (v["weigh"].Length is 0 or > 16 || v["weigh"].Any(char.IsControl)) problems.Add("The weight is a text of 1 to 16 characters, such as 10.");
        // NumberStyles.None takes digits alone, so "-1", "+5", " 5" and "1,000" are refused and
        // only the upper end needs a test. A failed parse leaves order at 0.
        if (!long.TryParse(v["order"], NumberStyles.None, CultureInfo.InvariantCulture, out var order) || order > 1_000_000)
            problems.Add("The order must be a whole number from 0 to 1000000.");
        // Id, placement and icon come over from current; both address fields get the same link.
        return current with { Url = link, LongUrl = link, IconType = v["kind"], Weigh = v["weigh"], SortOrder = order, Enabled = v["enabled"] == "on" };
    }

    /// <summary>
    /// The fields are filled from v, while current says which advertisement it is and which icon it
    /// has.
    /// </summary>
    private static IResult AdForm(ConsoleRequest r, AppInfo app, PromoPlacement placement, PromoAd current, Dictionary<string, string> v, Markup notice, int status)
    {
        var isNew = current.Id == 0;
        // A new advertisement in placement 3 posts to /placements/3/ads below Path, a stored one
        // with id 12 to /ads/12.
        var action = isNew ? $"{Path}/placements/{placement.Id}/ads" : $"{Path}/ads/{current.Id}";
        var kinds = Markup.Join(new[] { MediaFormat.Image, MediaFormat.Video }.Select(k => Markup.Of(
            $"<option{(k == v["kind"] ? new Markup(" selected") : Markup.Empty)}>{k}</option>")));
        // The same settings that UploadField.ReadAsync checks against, so the sizes in the hint
        // match what is enforced.
        var limits = r.Console.Settings.Uploads;
        var shown = isNew ? Markup.Empty : Markup.Of($"<p>Now showing: {UploadField.Thumbnail(current.Icon, current.IconType)} <code>{current.Icon}</code></p>");
        return Responses.Page(Layout.Page(r, "promotion", isNew ? $"New advertisement in {placement.Position}" : $"Advertisement #{current.Id} in {placement.Position}", Markup.Of($"""
            {notice}
            <form class="card editor" method="post" action="{action}" enctype="multipart/form-data">{r.CsrfField}<input type="hidden" name="app" value="{app.Id}">
              <div class="form-grid">
                {Widgets.Input("Link", "link", v["link"], "Opened when the player taps the advertisement.")}
                <label class="field"><span>Kind</span><select name="kind">{kinds}</select><small>What the icon is.</small></label>
                {Widgets.Input("Weight", "weigh", v["weigh"], "Compared as text, highest first: 9 comes before 10.")}
                {Widgets.Input("Order", "order", v["order"], "Where it stands in the list the server sends.")}
              </div>
              {shown}
              <label class="field"><span>{(isNew ? "Icon" : "New icon")}</span><input type="file" name="icon" accept="image/png,image/jpeg,image/gif,image/webp,video/x-msvideo,video/mp4">
                <small>Pictures: {MediaFormat.Names(MediaFormat.Image)}, at most {Uploads.Size(limits.MaxImageBytes)}. Videos: {MediaFormat.Names(MediaFormat.Video)}, at most {Uploads.Size(limits.MaxVideoBytes)}.{(isNew ? "" : " Leave empty to keep the icon.")}</small></label>
              {Widgets.Check("On", "enabled", v["enabled"] == "on", "Only advertisements that are on reach the game.")}
              <p><button type="submit">Save advertisement</button> <a class="button ghost" href="{Path}?app={app.Id}">Cancel</a></p>
            </form>
            """)), status);
    }

    /// <summary>
    /// Gives the same answer for an id that does not exist and for one not found under the
    /// request's app.
    /// </summary>
    private static IResult Missing(string what) => Responses.Refused(StatusCodes.Status404NotFound, $"There is no such {what}.");
}
