/*
 * Drives the console's product and country forms over HTTP and checks the outcome from two sides:
 * the replies the game gets through the wire, and what the domain services hold. Each test signs a
 * fresh administrator in through SignedInAsync, which also gives the client the CSRF token its
 * later posts carry. Product and Country build a valid form, and a test then changes just the
 * fields it is about. The abstract class holds the scenarios, and the two sealed classes at the
 * end run them on their own database. The tests of one class share a server and its rows, so they
 * rely on random names, extreme order values and before-and-after comparisons rather than on an
 * empty catalogue.
 */
using System.Net;
using TapTree.Server.Domain;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests.Console;

/// <summary>
/// Products and countries edited in the console are what the game's next catalogue and country replies
/// hold; one that payout requests name is switched off, never deleted. Run on each database.
/// </summary>
public abstract class CatalogueEditorScenarios(ServerFixture fixture)
{
    private RunningServer Server => fixture.Server;

    /// <summary>
    /// Follows one product through its life: added at the end of the list, moved to the front at a
    /// new price, switched off, then removed.
    /// </summary>
    [SkippableFact]
    public async Task AProductAddedAndEditedIsWhatTheGameListsNext()
    {
        using var browser = await SignedInAsync();
        // The random suffix keeps the name checks below about this product, even when the database
        // already holds others.
        var name = "$7 Test " + Guid.NewGuid().ToString("N")[..6];
        // The order 999,999 is meant to sort after the existing products, which is what lets
        // Last() below find the new one. The key decides which list the product belongs to, and
        // the Product helper leaves it out.
        var added = await browser.PostFilesAsync("/console/catalogue/new",
            Product(name, ProductType.Amazon, cost: 7, order: 999_999).With(("key", Keys.Invite)), ("img", "card.png", MediaSamples.Png()));
        Assert.StartsWith("Product #", added.Notice);
        var listed = (await ProductsAsync(Keys.Invite)).Last();
        Assert.Equal((name, ProductType.Amazon, 7), (listed.name, listed.appWithdrawChannelId, listed.cost));
        // A product belongs to the list of its key alone, so the tree-cash list must not show it.
        Assert.DoesNotContain(name, (await ProductsAsync(Keys.Tree)).Select(p => p.name));
        // The picture is fetched from the address the game was given and must come back byte for
        // byte as uploaded.
        using (var picture = await Server.Http.GetAsync(listed.img)) Assert.Equal(MediaSamples.Png(), await picture.Content.ReadAsByteArrayAsync());

        var edit = await browser.GetAsync($"/console/catalogue/{listed.id}");
        // Posts the edit page's own fields back, as a browser would, with cost and order replaced.
        // The empty file part means no new picture was chosen; the stored one must survive, which
        // the comparison of img below proves.
        await browser.PostFilesAsync($"/console/catalogue/{listed.id}", FormFields.Of(edit, "form[enctype]").With(("cost", "70"), ("order", "0")), ("img", "", []));
        var first = (await ProductsAsync(Keys.Invite)).First();
        Assert.Equal((listed.id, 70, listed.img), (first.id, first.cost, first.img));

        // A browser sends nothing for an unticked box, and the null stands for that. The fields
        // come from the page read before the first edit, so this post also carries the old cost
        // and order; only the absence from the list is checked after it.
        await browser.PostFilesAsync($"/console/catalogue/{listed.id}", FormFields.Of(edit, "form[enctype]").With(("enabled", null)), ("img", "", []));
        Assert.DoesNotContain(listed.id, (await ProductsAsync(Keys.Invite)).Select(p => p.id));
        // Takes the product out of the shared database again. No payout request names it, so
        // nothing holds the removal back.
        await browser.PostConfirmedAsync($"/console/catalogue/{listed.id}/remove");
    }

    /// <summary>
    /// Sends the same remove action to two products that differ only in whether a payout request
    /// names them, so the different outcomes come from the request alone.
    /// </summary>
    [SkippableFact]
    public async Task RemovingAProductWithPayoutRequestsSwitchesItOffAndOneWithoutIsDeleted()
    {
        using var browser = await SignedInAsync();
        var app = await Server.AppAsync();
        var requested = await NewProductAsync(browser, "requested");
        var unused = await NewProductAsync(browser, "unused");
        // The position is looked up by id because both new products have order 0 and either may
        // come first. The 5 of funds cover the product's cost of 1. A product missing from the
        // list would give index -1 and fail inside PendingPayoutAsync.
        var payout = await ConsoleData.PendingPayoutAsync(server: Server, funds: 5, productIndex: (await ProductsAsync(Keys.Tree)).FindIndex(p => p.id == requested));

        var off = await browser.PostConfirmedAsync($"/console/catalogue/{requested}/remove");
        Assert.Equal($"Product #{requested} has payout requests, so it is switched off instead of deleted.", off.Notice);
        // The service still returns a switched-off product, so a row that was deleted would fail
        // here on null rather than pass as disabled.
        Assert.False((await Server.Services.Catalogue.GetProductAsync(app.Id, requested))!.Enabled);
        // The request must still point at its product, which is the reason the row has to stay.
        Assert.Equal(requested, (await Server.Services.Payouts.GetAsync(payout.PayoutId))!.ProductId);

        var deleted = await browser.PostConfirmedAsync($"/console/catalogue/{unused}/remove");
        Assert.Equal($"Product #{unused} is deleted.", deleted.Notice);
        Assert.Null(await Server.Services.Catalogue.GetProductAsync(app.Id, unused));
        // Switched off also means gone from the game's list. The cast makes the wire ids the same
        // type as the long id from the notice.
        Assert.DoesNotContain(requested, (await ProductsAsync(Keys.Tree)).Select(p => (long)p.id));
    }

    /// <summary>
    /// Each row spoils one field of a valid form and names a part of the expected message. The cost
    /// 3000000000 is above int.MaxValue (2147483647), so it must be refused like 0 and "ten"
    /// instead of overflowing. The last row spoils two fields, and both messages must appear in the
    /// one reply.
    /// </summary>
    [SkippableTheory]
    [InlineData("name", "", "1 to 64 characters")]
    [InlineData("channel", "2", "PayPal or Amazon")]
    [InlineData("cost", "0", "at least 1")]
    [InlineData("cost", "3000000000", "at least 1")]
    [InlineData("cost", "ten", "at least 1")]
    [InlineData("order", "-1", "whole number from 0")]
    [InlineData("name", "", "1 to 64 characters", "cost", "0", "at least 1")]
    public async Task ProductFieldsAreChecked(string field, string value, string refusal, string? other = null, string? otherValue = null, string? otherRefusal = null)
    {
        using var browser = await SignedInAsync();
        var before = (await ProductsAsync(Keys.Tree)).Count;
        // Asset names are taken before the post so the end of the test can show that a refused
        // form leaves no stored picture behind.
        var assets = await Server.Services.Assets.NamesAsync();
        var refused = await browser.PostFilesAsync("/console/catalogue/new",
            Product("Checked", ProductType.Paypal, 5, 1).With((field, value), (other ?? field, other is null ? value : otherValue), ("key", Keys.Tree)),
            ("img", "p.png", MediaSamples.Png()));
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.Contains(refusal, refused.Notice);
        if (otherRefusal is not null) Assert.Contains(otherRefusal, refused.Notice);
        Assert.Equal(before, (await ProductsAsync(Keys.Tree)).Count);
        Assert.Equal(assets, await Server.Services.Assets.NamesAsync());
    }

    /// <summary>
    /// Covers a picture that is absent and one whose contents do not match its file name; in both
    /// cases the form is answered with 400.
    /// </summary>
    [SkippableFact]
    public async Task ANewProductNeedsAPicture()
    {
        using var browser = await SignedInAsync();
        var refused = await browser.PostFilesAsync("/console/catalogue/new", Product("No picture", ProductType.Paypal, 5, 1).With(("key", Keys.Tree)), ("img", "", []));
        Assert.Equal((HttpStatusCode.BadRequest, "Choose the product's picture."), (refused.Status, refused.Notice));

        // A refused picture is reported beside the refused fields.
        var both = await browser.PostFilesAsync("/console/catalogue/new", Product("Bad picture", ProductType.Paypal, 5, 1).With(("order", "-1"), ("key", Keys.Tree)),
            ("img", "p.png", MediaSamples.Gif()));
        Assert.Equal(HttpStatusCode.BadRequest, both.Status);
        Assert.Contains("named as PNG but its contents are GIF", both.Notice);
        Assert.Contains("The order must be a whole number from 0", both.Notice);
        Assert.DoesNotContain("Bad picture", (await ProductsAsync(Keys.Tree)).Select(p => p.name));
    }

    /// <summary>
    /// Adds a country at the front of the game's list, ties a payout request to it and removes it,
    /// then does the same with a country no request names.
    /// </summary>
    [SkippableFact]
    public async Task ACountryAddedIsListedByItsWeightAndOneWithPayoutRequestsIsOnlySwitchedOff()
    {
        using var browser = await SignedInAsync();
        var app = await Server.AppAsync();
        // The largest possible int weight puts the country first, as heavier countries are listed
        // earlier. The abbreviation is sent in lower case and must come back as "AT".
        var added = await browser.PostFilesAsync("/console/countries/new", Country("Atlantis", "at", int.MaxValue).With(), ("img", "flag.webp", MediaSamples.WebP()));
        Assert.StartsWith("Country #", added.Notice);
        var user = await Server.Client.RegisterAsync();
        var first = (await Server.Client.GetAsync<ReqCountries>(WirePaths.Countries, user)).data.list![0];
        Assert.Equal(("Atlantis", "AT", int.MaxValue), (first.name, first.abbr, first.weigh));
        using (var flag = await Server.Http.GetAsync(first.img)) Assert.Equal("image/webp", flag.Content.Headers.ContentType?.MediaType);

        // PendingPayoutAsync takes the first country in the list, so the request names Atlantis
        // only because its weight put it there.
        await ConsoleData.PendingPayoutAsync(Server, funds: 25);
        var off = await browser.PostConfirmedAsync($"/console/countries/{first.id}/remove");
        Assert.Equal($"Country #{first.id} has payout requests, so it is switched off instead of deleted.", off.Notice);
        Assert.False((await Server.Services.Catalogue.GetCountryAsync(app.Id, first.id))!.Enabled);
        Assert.DoesNotContain(first.id, (await Server.Client.GetAsync<ReqCountries>(WirePaths.Countries, user)).data.list!.Select(c => c.id));

        var spare = await browser.PostFilesAsync("/console/countries/new", Country("Lemuria", "LEM", 0).With(), ("img", "flag.png", MediaSamples.Png()));
        // Splitting at both '#' and ' ' leaves an empty piece between them: "Country #12 is"
        // becomes "Country", "", "12", "is", so the id is at index 2.
        var spareId = long.Parse(spare.Notice.Split('#', ' ')[2]);
        Assert.Equal($"Country #{spareId} is deleted.", (await browser.PostConfirmedAsync($"/console/countries/{spareId}/remove")).Notice);
        Assert.Null(await Server.Services.Catalogue.GetCountryAsync(app.Id, spareId));
    }

    /// <summary>
    /// "U" is too short and "U1" holds a digit, so both break the rule of 2 or 3 letters. The last
    /// row expects two messages in one reply, as for products.
    /// </summary>
    [SkippableTheory]
    [InlineData("name", "", "1 to 64 characters")]
    [InlineData("abbr", "U", "2 or 3 letters")]
    [InlineData("abbr", "U1", "2 or 3 letters")]
    [InlineData("weigh", "-5", "whole number from 0")]
    [InlineData("abbr", "U1", "2 or 3 letters", "weigh", "-5", "whole number from 0")]
    public async Task CountryFieldsAreChecked(string field, string value, string refusal, string? other = null, string? otherValue = null, string? otherRefusal = null)
    {
        using var browser = await SignedInAsync();
        var app = await Server.AppAsync();
        // Disabled countries are counted too, so a refused country that was saved but switched off
        // would still be noticed.
        var before = (await Server.Services.Catalogue.CountriesAsync(app.Id, includeDisabled: true)).Count;
        var refused = await browser.PostFilesAsync("/console/countries/new", Country("Checked", "CK", 1).With((field, value), (other ?? field, other is null ? value : otherValue)),
            ("img", "f.png", MediaSamples.Png()));
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.Contains(refusal, refused.Notice);
        if (otherRefusal is not null) Assert.Contains(otherRefusal, refused.Notice);
        Assert.Equal(before, (await Server.Services.Catalogue.CountriesAsync(app.Id, includeDisabled: true)).Count);
    }

    /// <summary>
    /// The fields of a valid product form, with the channel as its number and "on" as a browser
    /// sends a ticked box. The key is missing on purpose: callers that add a product must supply
    /// it.
    /// </summary>
    private static Dictionary<string, string> Product(string name, ProductType channel, int cost, int order) => new()
    {
        ["name"] = name, ["channel"] = ((int)channel).ToString(), ["cost"] = cost.ToString(), ["order"] = order.ToString(), ["enabled"] = "on",
    };

    private static Dictionary<string, string> Country(string name, string abbr, int weigh) => new()
    {
        ["name"] = name, ["abbr"] = abbr, ["weigh"] = weigh.ToString(), ["enabled"] = "on",
    };

    /// <summary>A tree-cash product cheap enough for a test payout, first in the list; returns its id.</summary>
    private async Task<long> NewProductAsync(ConsoleClient browser, string name)
    {
        var page = await browser.PostFilesAsync("/console/catalogue/new", Product(name, ProductType.Paypal, 1, 0).With(("key", Keys.Tree)), ("img", "p.png", MediaSamples.Png()));
        // Checked before the id is cut out, so a refused form fails here and shows its notice
        // instead of failing in the number parsing.
        Assert.StartsWith("Product #", page.Notice);
        return long.Parse(page.Notice.Split('#', ' ')[2]);
    }

    /// <summary>
    /// Asks as a newly registered player on each call, so the list is the one a new game would get
    /// and does not depend on earlier calls.
    /// </summary>
    private async Task<List<Product>> ProductsAsync(string dataKey) =>
        (await Server.Client.GetAsync<ReqProducts>(WirePaths.Products, await Server.Client.RegisterAsync(), new RequestFields().Add("dataKey", dataKey))).data.list!;

    /// <summary>
    /// Creates a new administrator for each call, so tests do not share sessions. The caller owns
    /// the returned client and must dispose it.
    /// </summary>
    private async Task<ConsoleClient> SignedInAsync()
    {
        var browser = new ConsoleClient(Server);
        await browser.SignInAsync(await TestOperator.CreateAsync(Server));
        return browser;
    }
}

/// <summary>
/// xUnit finds the inherited scenarios through this class and makes one fixture for all of them, so
/// they share one server.
/// </summary>
public sealed class SqliteCatalogueEditorTests(SqliteFixture fixture) : CatalogueEditorScenarios(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresCatalogueEditorTests(PostgresFixture fixture) : CatalogueEditorScenarios(fixture), IClassFixture<PostgresFixture>;
