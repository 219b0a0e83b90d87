/*
 * Exercises the console's player pages from outside: a test registers players through the game's
 * client, signs a browser in as a freshly made operator, then compares the parsed pages with what
 * the server stores or what login answers. The scenarios sit in an abstract class that takes a
 * fixture, and the two sealed classes at the end run them on SQLite and on PostgreSQL. The tests
 * of one class share one server and its database, so each makes its own players and looks for
 * those alone.
 */
using System.Net;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests.Console;

/// <summary>Finding players, their flags as login reports them, and values a player controls shown as text. Run on each database.</summary>
public abstract class PlayerScenarios(ServerFixture fixture)
{
    /// <summary>
    /// Holds an element, both kinds of quote and a ready-made &amp;amp;. The last must still read
    /// &amp;amp; on the page; a value put in unescaped would show a bare ampersand there.
    /// </summary>
    private const string HostileDevice = "<script>alert('device')</script>\"'&amp;";
    /// <summary>
    /// The leading quote and bracket would close an attribute and its tag if the value were written
    /// into one unescaped.
    /// </summary>
    private const string HostilePhone = "\"><img src=x onerror=alert(1)>";
    // Markup in an e-mail is refused at the withdraw; what an address may hold still goes through the escaping.
    private const string HostileEmail = "o'neil&amp;x@mail.example";

    private RunningServer Server => fixture.Server;

    /// <summary>
    /// Each flag alone shows that none is stored or reported as another; all four and none cover
    /// the two ends.
    /// </summary>
    public static TheoryData<string[]> FlagSets => new()
    {
        new[] { "inBlackList" }, new[] { "isBlock" }, new[] { "isWarn" }, new[] { "isCloseGlobalDraw" },
        new[] { "inBlackList", "isBlock", "isWarn", "isCloseGlobalDraw" }, Array.Empty<string>(),
    };

    [SkippableTheory]
    [MemberData(nameof(FlagSets))]
    public async Task FlagsSetInTheConsoleAreWhatLoginReports(string[] flags)
    {
        var user = await Server.Client.RegisterAsync();
        var player = await Server.PlayerAsync(user);
        using var browser = new ConsoleClient(Server);
        await browser.SignInAsync(await TestOperator.CreateAsync(Server));
        // Start from the opposite state, so that each flag really changes.
        await browser.PostAsync($"/console/players/{player.Id}/flags", new[] { "inBlackList", "isBlock", "isWarn", "isCloseGlobalDraw" }.Except(flags).Select(f => (f, "on")).ToArray());

        // A browser sends nothing for a cleared checkbox, so a flag missing from the form means
        // off. With flags = isWarn, the post before this one set the other three; this one must
        // clear those three and set isWarn.
        var page = await browser.PostAsync($"/console/players/{player.Id}/flags", flags.Select(f => (f, "on")).ToArray());
        Assert.Equal($"The flags of player #{player.Id} are saved.", page.Notice);
        // Both sides are sorted because the order of the checkboxes on the page is not what is
        // tested.
        Assert.Equal(flags.Order(), page.Document.QuerySelectorAll("input[type=checkbox][checked]").Select(c => c.GetAttribute("name")!).Order());
        var login = await Server.Client.PostAsync<ReqLogin>(WirePaths.Login, user);
        Assert.Equal(ReqCode.Success, login.code);
        // Compared as tuples in a fixed order, so a failure shows all four flags at once.
        Assert.Equal(
            (flags.Contains("inBlackList"), flags.Contains("isBlock"), flags.Contains("isWarn"), flags.Contains("isCloseGlobalDraw")),
            (login.data.inBlackList, login.data.isBlock, login.data.isWarn, login.data.isCloseGlobalDraw));
        var audit = await browser.GetAsync("/console/audit");
        // The user id picks out this test's entry, since other tests on the same server change
        // flags too.
        Assert.Contains(audit.Document.QuerySelectorAll("tbody tr"), tr => tr.TextContent.Contains("player.flags") && tr.TextContent.Contains(user));
    }

    [SkippableFact]
    public async Task SearchFindsAPlayerByEachOfItsIds()
    {
        var device = "device-" + Guid.NewGuid().ToString("N");
        var user = await Server.Client.RegisterAsync(device);
        var player = await Server.PlayerAsync(user);
        using var browser = new ConsoleClient(Server);
        await browser.SignInAsync(await TestOperator.CreateAsync(Server));
        // Four ways to the same player: record number, user id, invite code and device id.
        // Assert.Single also demands that no other player matches.
        foreach (var query in new[] { player.Id.ToString(), user, player.InviteCode, device })
        {
            var rows = (await browser.GetAsync("/console/players?q=" + Uri.EscapeDataString(query))).Document.QuerySelectorAll("tbody tr");
            Assert.Contains(user, Assert.Single(rows).TextContent);
        }
        Assert.Contains("No player has", (await browser.GetAsync("/console/players?q=nobody-at-all")).Document.QuerySelector("td.empty")?.TextContent);
        Assert.Equal(HttpStatusCode.NotFound, (await browser.GetAsync("/console/players/999999999")).Status);
    }

    [SkippableFact]
    public async Task SearchMatchesTheStartOfIdsAndPartsOfPayoutContacts()
    {
        // Twelve random hex digits tie the contacts and device ids below to this run, so players
        // left by other tests cannot match them.
        var tag = Guid.NewGuid().ToString("N")[..12];
        // The address is stored with capitals and searched for in lower case below, so the match
        // must ignore case.
        var payout = await ConsoleData.PendingPayoutAsync(Server, phone: "+44 20 7946 " + tag[..4], email: $"Ada.{tag}@Mail.example", deviceId: "dev_" + tag + "-phone");
        // This device id holds a real percent sign, so a search for "dev%" plus the tag must find
        // this player and not the one whose id begins "dev_".
        var other = await Server.Client.RegisterAsync("dev%" + tag);
        using var browser = new ConsoleClient(Server);
        await browser.SignInAsync(await TestOperator.CreateAsync(Server));
        // Ids match from their start, contacts anywhere. With the tag abcdef123456, "dev_abcdef"
        // finds the payout's player, but "dev_bcdef" skips a character and "cdef123456-phone" is
        // the tail of the id, so neither finds anyone. "dev%abcd%" would find both players if the
        // percent signs acted as wildcards.
        foreach (var (query, expected) in new (string, string?)[]
                 {
                     (payout.UserId[..^4], payout.UserId), (payout.Player.InviteCode[..^1], payout.UserId), ("dev_" + tag[..6], payout.UserId),
                     ($"ada.{tag}@", payout.UserId), ("7946 " + tag[..4], payout.UserId), ("dev%" + tag, other),
                     // LIKE's own characters match only themselves; an inner part of an id is no match.
                     ("dev%" + tag[..4] + "%", null), ("dev_" + tag[..6][1..], null), (tag[2..] + "-phone", null),
                 })
        {
            // The second cell of a row holds the user id. The row that says nothing was found has
            // no second cell, so it counts as no result.
            var rows = (await browser.GetAsync("/console/players?q=" + Uri.EscapeDataString(query))).Document.QuerySelectorAll("tbody tr td:nth-child(2)").Select(td => td.TextContent.Trim()).ToList();
            Assert.True(expected is null ? rows.Count == 0 : rows.SequenceEqual([expected]), $"{query}: {string.Join(", ", rows)}");
        }
    }

    [SkippableFact]
    public async Task APagePastTheEndShowsTheLastPage()
    {
        using var browser = new ConsoleClient(Server);
        await browser.SignInAsync(await TestOperator.CreateAsync(Server));
        var user = await Server.Client.RegisterAsync();
        // The client does not follow redirects by itself, so the test can check the 303 first and
        // then fetch its target.
        var far = await browser.GetAsync("/console/players?page=99999");
        Assert.Equal(HttpStatusCode.SeeOther, far.Status);
        var last = await browser.GetAsync(far.Location!);
        // The redirect must lead to a page that really lists players, not to an empty one just
        // past the end. The player registered above makes sure there is one to list.
        Assert.NotEmpty(last.Document.QuerySelectorAll("tbody tr td:nth-child(2) code"));
        var searched = await browser.GetAsync("/console/players?q=" + user + "&page=7");
        // Pages count from 0. One player matches the search, so page 7 leads back to page 0, and
        // the query must survive the redirect.
        Assert.Equal("/console/players?q=" + user + "&page=0", searched.Location);
    }

    [SkippableFact]
    public async Task PlayerPageShowsBalancesLedgerAndInvitations()
    {
        var inviter = await ConsoleData.PendingPayoutAsync(Server);
        var invitee = await Server.Client.RegisterAsync();
        // Giving the invite code is what makes the invitee appear on the inviter's page and raises
        // the inviter's invite balance to 1.
        Assert.Equal(ReqCode.Success, (await Server.Client.PostAsync<ReqInvite>(WirePaths.Invite, invitee, new RequestFields().Add("fromInviteCode", inviter.Player.InviteCode))).code);
        using var browser = new ConsoleClient(Server);
        await browser.SignInAsync(await TestOperator.CreateAsync(Server));

        var page = await browser.GetAsync($"/console/players/{inviter.Player.Id}");
        // Relies on the balances being the second section of the page; each row is keyed by the
        // text of its code element, and the first cell is dropped from the values.
        var balances = page.Document.QuerySelectorAll("section")[1].QuerySelectorAll("tbody tr").ToDictionary(
            tr => tr.QuerySelector("code")!.TextContent, tr => tr.QuerySelectorAll("td").Skip(1).Select(td => td.TextContent.Trim()).ToArray());
        // The cost has already left the balance while the payout is pending: 500 before and a cost
        // of 300 would show 200 in both columns.
        var tree = (inviter.BalanceBefore - inviter.Cost).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal([tree, tree], balances[Keys.Tree]);
        Assert.Equal(["1", "1"], balances[Keys.Invite]);
        Assert.Contains(page.Document.QuerySelectorAll("td.mono"), td => td.TextContent == $"withdraw:{inviter.PayoutId}");
        Assert.Contains(page.Document.QuerySelectorAll("a"), a => a.TextContent == invitee);
        Assert.Contains(page.Document.QuerySelectorAll("span.badge"), b => b.TextContent == "pending");
    }

    [SkippableFact]
    public async Task ValuesFromPlayersAreShownAsTextEverywhere()
    {
        // The random ending keeps the device id unique on the shared server, so the search below
        // finds this player.
        var request = await ConsoleData.PendingPayoutAsync(Server, HostilePhone, HostileEmail, HostileDevice + Guid.NewGuid().ToString("N"));
        using var browser = new ConsoleClient(Server);
        await browser.SignInAsync(await TestOperator.CreateAsync(Server));
        // Read back from the stored player, so the pages are compared with what the server kept.
        var device = request.Player.DeviceId!;
        var pages = new (string Path, string[] Texts)[]
        {
            ("/console/payouts", [HostilePhone, HostileEmail]),
            ($"/console/players/{request.Player.Id}", [device]),
            ("/console/players?q=" + Uri.EscapeDataString(device), [device]),
        };
        foreach (var (path, expected) in pages)
        {
            var page = await browser.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, page.Status);
            // Looks at the parsed document: had a value been taken as markup, the parser would
            // have built one of these elements or attributes. The next check covers the raw HTML.
            Assert.Empty(page.Document.QuerySelectorAll("script, img, b[onmouseover], [onerror]"));
            Assert.DoesNotContain("<script>", page.Html);
            // Whole cell texts are compared, not parts of them, so a value that was cut short,
            // stripped or escaped twice fails as well.
            var texts = page.Document.QuerySelectorAll("td, dd").Select(e => e.TextContent.Trim()).ToList();
            Assert.All(expected, text => Assert.Contains(text, texts));
        }
    }
}

/// <summary>
/// xUnit creates the fixture once for the class and hands it to the constructor for each test, so
/// the inherited scenarios run against one server.
/// </summary>
public sealed class SqlitePlayerTests(SqliteFixture fixture) : PlayerScenarios(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresPlayerTests(PostgresFixture fixture) : PlayerScenarios(fixture), IClassFixture<PostgresFixture>;
