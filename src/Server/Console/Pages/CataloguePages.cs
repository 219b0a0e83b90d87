/*
 * Lets operators list, add, edit and remove the payout products of one app, grouped by data key.
 * Adding and editing meet in StoreAsync, which reads the posted text, checks it and the picture,
 * and only then stores the picture, saves the product, writes the audit entry and redirects. A
 * product with id 0 stands for one not yet saved, and that decides the form's title, target and
 * wording. Removal asks for confirmation first, and the catalogue reports whether the product was
 * deleted or only switched off.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using TapTree.Server.Domain;
using TapTree.Server.OperatorConsole.Html;
using TapTree.Wire;

namespace TapTree.Server.OperatorConsole.Pages;

/// <summary>
/// The payout catalogue: products per data key (name, channel, picture, cost, order, on or off). A
/// product that payout requests name is switched off when removed, never deleted.
/// </summary>
internal static class CataloguePages
{
    public const string Path = ConsoleEndpoints.Prefix + "/catalogue";

    /// <summary>
    /// The one list of channels this page accepts. It fills the select box, limits what Read lets
    /// through and names channels in the table and the audit log, though the error message in Read
    /// spells the names out itself.
    /// </summary>
    private static readonly (ProductType Channel, string Label)[] Channels = [(ProductType.Paypal, "PayPal"), (ProductType.Amazon, "Amazon")];

    public static void Map(RouteGroupBuilder group, ConsoleServices console)
    {
        group.MapGet("/catalogue", ConsoleEndpoints.Signed(console, ListAsync));
        // The fixed segment new takes precedence over {id} in routing, so this address does not
        // reach EditAsync.
        group.MapGet("/catalogue/new", ConsoleEndpoints.Signed(console, NewAsync)).ForAdministratorsOnly();
        group.MapPost("/catalogue/new", ConsoleEndpoints.Signed(console, AddAsync)).AcceptsUploads(console);
        group.MapGet("/catalogue/{id}", ConsoleEndpoints.Signed(console, EditAsync));
        group.MapPost("/catalogue/{id}", ConsoleEndpoints.Signed(console, SaveAsync)).AcceptsUploads(console);
        group.MapPost("/catalogue/{id}/remove", ConsoleEndpoints.Signed(console, RemoveAsync));
    }

    private static async Task<IResult> ListAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        var cards = new List<Markup>();
        // Each data key gets its own card, even without products, so that its link for adding the
        // first one is there.
        foreach (var key in app.DataKeys)
        {
            // Products that are off are included, because this list is where an operator finds
            // them to switch them on again.
            var rows = (await r.Server.Catalogue.ProductsAsync(app.Id, key.Key, includeDisabled: true)).Select(p => Markup.Of($"""
                <tr data-product="{p.Id}"><td>{p.Id}</td><td>{UploadField.Thumbnail(p.Img, MediaFormat.Image)}</td><td>{p.Name}</td><td>{ChannelName(p.Channel)}</td>
                <td class="num">{p.Cost}</td><td class="num">{p.SortOrder}</td><td>{(p.Enabled ? Widgets.Badge("on", "ok") : Widgets.Badge("off", "warn"))}</td>
                <td class="actions"><a class="button ghost" href="{Path}/{p.Id}?app={app.Id}">Edit</a>
                  <form method="post" action="{Path}/{p.Id}/remove">{r.CsrfField}<input type="hidden" name="app" value="{app.Id}"><button class="small danger" type="submit">Remove</button></form></td></tr>
                """)).ToList();
            // The 8 matches the number of columns in the table head below; change both together.
            if (rows.Count == 0) rows.Add(Widgets.EmptyRow(8, "No products for this value yet."));
            cards.Add(Markup.Of($"""
                <section class="card flush" data-key="{key.Key}"><h2>{key.Name} <code>{key.Key}</code></h2>
                  <div class="toolbar"><span class="muted">Cost in whole units of {key.Name}; the game lists them in this order.</span><span class="spacer"></span>
                    {r.ForAdministrators(Markup.Of($"""<a class="button" href="{Path}/new?app={app.Id}&amp;key={key.Key}">Add a product</a>"""))}</div>
                  <table><thead><tr><th>#</th><th>Picture</th><th>Name</th><th>Channel</th><th class="num">Cost</th><th class="num">Order</th><th>State</th><th></th></tr></thead>
                  <tbody>{rows}</tbody></table></section>
                """));
        }
        return Responses.Page(Layout.Page(r, "catalogue", $"Catalogue: {app.Name}", Markup.Of($"""
            <p class="muted">Removing a product that payout requests name only switches it off, so the requests keep what they refer to.</p>
            {cards}
            """)));
    }

    private static async Task<IResult> NewAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        // A product belongs to a data key of the app, so an unknown key in the query ends in a 404
        // before a form is shown.
        if (app.FindDataKey(r.Query("key")) is not { } key) return Missing("value");
        // Id 0 marks the product as new. The remaining values are what the empty form starts with:
        // PayPal, cost 1, order 0 and switched on.
        var blank = new ProductInfo(0, app.Id, key.Key, "", (int)ProductType.Paypal, "", 1, 0, true);
        return Form(r, app, blank, Values(blank), Markup.Empty, StatusCodes.Status200OK);
    }

    private static async Task<IResult> EditAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        // The lookup takes the app as well as the id, so the right app must be chosen first.
        if (r.RouteId() is not { } id || await r.Server.Catalogue.GetProductAsync(app.Id, id) is not { } product) return Missing("product");
        return Form(r, app, product, Values(product), Markup.Empty, StatusCodes.Status200OK);
    }

    private static async Task<IResult> AddAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        if (app.FindDataKey(r.Field("key")) is not { } key) return Missing("value");
        // Only the id, app, data key and empty picture matter here; Read replaces the other values
        // with what was posted. The empty picture is what makes StoreAsync insist on an upload.
        return await StoreAsync(r, app, new ProductInfo(0, app.Id, key.Key, "", 0, "", 0, 0, true));
    }

    private static async Task<IResult> SaveAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        if (r.RouteId() is not { } id || await r.Server.Catalogue.GetProductAsync(app.Id, id) is not { } product) return Missing("product");
        return await StoreAsync(r, app, product);
    }

    /// <summary>
    /// Common end of adding and editing. The current product is the base: whatever the form does
    /// not carry over is kept from it.
    /// </summary>
    private static async Task<IResult> StoreAsync(ConsoleRequest r, AppInfo app, ProductInfo current)
    {
        // Uses the same keys and the same text forms as Values, the checkbox being on or empty, so
        // Form can show either one.
        var posted = new Dictionary<string, string>
        {
            ["name"] = r.Field("name"), ["channel"] = r.Field("channel"), ["cost"] = r.Field("cost"), ["order"] = r.Field("order"), ["enabled"] = r.Checked("enabled") ? "on" : "",
        };
        List<string> problems = [];
        var product = Read(posted, current, problems);
        // A picture is compulsory only while none is stored; an edit without a new file is fine
        // otherwise.
        if (current.Img.Length == 0 && !UploadField.IsChosen(r, "img")) problems.Add("Choose the product's picture.");
        // Runs before the problems are counted, as it can add some of its own about the file.
        var picture = await UploadField.ReadAsync(r, "img", MediaFormat.Image, problems);
        if (problems.Count > 0) return Form(r, app, current, posted, Notices.Errors(problems), StatusCodes.Status400BadRequest);
        // Stored only after all checks have passed, so a refused form leaves no stray upload.
        // Without a new file the result is null and the present picture stays.
        product = product with { Img = await UploadField.StoreAsync(r, picture, "product") ?? current.Img };
        // The returned id is used from here on, since a new product still carries 0 in its own Id.
        var id = await r.Server.Catalogue.SaveProductAsync(product);
        await r.AuditAsync("catalogue.product", $"product #{id} ({product.Name})",
            $"{product.DataKey}: {ChannelName(product.Channel)}, cost {product.Cost}, order {product.SortOrder}, picture \"{product.Img}\", {(product.Enabled ? "on" : "off")}");
        return Responses.SeeOther(Notices.After($"{Path}?app={app.Id}", "product", id));
    }

    private static async Task<IResult> RemoveAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        if (r.RouteId() is not { } id || await r.Server.Catalogue.GetProductAsync(app.Id, id) is not { } product) return Missing("product");
        // The Remove button's first post normally stops here and gets a question page; removal
        // goes on only when the request carries the confirmation. The product was loaded
        // beforehand so that the question can name it.
        if (!Confirmation.Given(r))
            return Confirmation.Ask(r, "catalogue", $"Remove product #{id}?", Markup.Of(
                $"<strong>{product.Name}</strong> leaves the catalogue for good; a product that payout requests name is switched off instead."),
                "Remove product", $"{Path}?app={app.Id}");
        var outcome = await r.Server.Catalogue.RemoveProductAsync(app.Id, id);
        // The product was found above but can be gone by now, for instance when another operator
        // removed it in between.
        if (outcome == Removal.Missing) return Missing("product");
        // Recorded after the removal because only its outcome tells whether the product was
        // deleted or switched off.
        await r.AuditAsync("catalogue.remove", $"product #{id}", outcome == Removal.Deleted ? "deleted" : "switched off: payout requests name it");
        return Responses.SeeOther(Notices.After($"{Path}?app={app.Id}", outcome == Removal.Deleted ? "product-deleted" : "product-off", id));
    }

    private static Dictionary<string, string> Values(ProductInfo p) => new()
    {
        ["name"] = p.Name, ["channel"] = p.Channel.ToString(CultureInfo.InvariantCulture), ["cost"] = p.Cost.ToString(CultureInfo.InvariantCulture),
        ["order"] = p.SortOrder.ToString(CultureInfo.InvariantCulture), ["enabled"] = p.Enabled ? "on" : "",
    };

    /// <summary>
    /// Adds a message per bad field and always returns a product; after a failure it may hold
    /// unusable numbers, so the caller must look at the problems first.
    /// </summary>
    private static ProductInfo Read(Dictionary<string, string> v, ProductInfo current, List<string> problems)
    {
        if (v["name"].Length is 0 or > 64) problems.Add("The name needs 1 to 64 characters.");
        // Being a number is not enough: it must also equal one of the listed channels.
        if (!int.TryParse(v["channel"], NumberStyles.None, CultureInfo.InvariantCulture, out var channel) || Channels.All(c => (int)c.Channel != channel))
            problems.Add("The channel must be PayPal or Amazon.");
        // The game reads the cost as a 32-bit number.
        if (!int.TryParse(v["cost"], NumberStyles.None, CultureInfo.InvariantCulture, out var cost) || cost < 1)
            problems.Add("The cost must be a whole number of at least 1.");
        // Signs do not parse under this style, so negative orders are refused without a separate
        // test.
        if (!long.TryParse(v["order"], NumberStyles.None, CultureInfo.InvariantCulture, out var order) || order > 1_000_000)
            problems.Add("The order must be a whole number from 0 to 1000000.");
        // The id, app, data key and picture are carried over from the current product. An edit
        // therefore cannot move a product to another data key, whatever key the form posts.
        return current with { Name = v["name"], Channel = channel, Cost = cost, SortOrder = order, Enabled = v["enabled"] == "on" };
    }

    private static IResult Form(ConsoleRequest r, AppInfo app, ProductInfo current, Dictionary<string, string> v, Markup notice, int status)
    {
        var isNew = current.Id == 0;
        // Selection compares texts, because the values may be raw input from a refused save. If
        // they name no listed channel, no option is marked.
        var channels = Markup.Join(Channels.Select(c => Markup.Of(
            $"<option value=\"{(int)c.Channel}\"{(((int)c.Channel).ToString(CultureInfo.InvariantCulture) == v["channel"] ? new Markup(" selected") : Markup.Empty)}>{c.Label}</option>")));
        var shown = isNew ? Markup.Empty : Markup.Of($"<p>Picture now: {UploadField.Thumbnail(current.Img, MediaFormat.Image)}</p>");
        // Title, target and hidden key come from the current product, the inputs from the given
        // values. A browser does not refill a file input, so after a refused save the picture has
        // to be chosen again.
        return Responses.Page(Layout.Page(r, "catalogue", isNew ? $"New product for {current.DataKey}" : $"Product #{current.Id}: {current.Name}", Markup.Of($"""
            {notice}
            <form class="card editor" method="post" action="{Path}/{(isNew ? "new" : current.Id.ToString(CultureInfo.InvariantCulture))}" enctype="multipart/form-data">{r.CsrfField}
              <input type="hidden" name="app" value="{app.Id}"><input type="hidden" name="key" value="{current.DataKey}">
              <div class="form-grid">
                {Widgets.Input("Name", "name", v["name"], "The title the player sees, such as $10 PayPal.")}
                <label class="field"><span>Channel</span><select name="channel">{channels}</select><small>Where the payout goes.</small></label>
                {Widgets.Input("Cost", "cost", v["cost"], $"Whole units of {current.DataKey}.")}
                {Widgets.Input("Order", "order", v["order"], "Lower numbers come first.")}
              </div>
              {shown}
              <label class="field"><span>{(isNew ? "Picture" : "New picture")}</span><input type="file" name="img" accept="image/png,image/jpeg,image/gif,image/webp">
                <small>{MediaFormat.Names(MediaFormat.Image)}, at most {Uploads.Size(r.Console.Settings.Uploads.MaxImageBytes)}.{(isNew ? "" : " Leave empty to keep the picture.")}</small></label>
              {Widgets.Check("On", "enabled", v["enabled"] == "on", "Only products that are on reach the game.")}
              <p><button type="submit">Save product</button> <a class="button ghost" href="{Path}?app={app.Id}">Cancel</a></p>
            </form>
            """)), status);
    }

    /// <summary>
    /// When nothing matches, FirstOrDefault yields a tuple whose Label is null, and the text falls
    /// back to the bare channel number. A stored product with an unlisted channel can thus still be
    /// displayed.
    /// </summary>
    private static string ChannelName(int channel) => Channels.FirstOrDefault(c => (int)c.Channel == channel).Label ?? $"channel {channel}";

    private static IResult Missing(string what) => Responses.Refused(StatusCodes.Status404NotFound, $"There is no such {what}.");
}
