/*
 * Drives players through sign-up, play and withdrawal on a running server, then reads back the
 * stored risk assessment of their payout requests and what the rules did with it. A table of
 * scenarios supplies the material: an entry's delegate creates its players and returns the ids of
 * the requests to look at, and several tests run the same entries to get requests of a known
 * level. The abstract class holds the tests, and two sealed classes at the end run them, one per
 * database fixture. The tests of one such class share one server, so scenarios use fresh
 * addresses, devices and mailboxes, and a test that saves other settings restores the former ones
 * in a finally block.
 */
using TapTree.Server.Domain;
using TapTree.Server.Domain.Risk;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests.Risk;

/// <summary>The signals of payout review on requests made through the wire, on each database.</summary>
public abstract class RiskScenarios(ServerFixture fixture)
{
    private RunningServer Server => fixture.Server;

    /// <summary>A group of players made the way a case's people would; the requests it made and what each must show.</summary>
    public sealed record SignalCase(string Name, Func<RunningServer, Task<List<long>>> Make, RiskLevel Level, RiskSignal[] Fired, RiskSignal[] Silent, string[] Facts)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Order matters: other tests take the first three entries by index, as the ring (0), the
    /// invitation ring (1) and the scripted tapping (2), and "honest household" by name. Fired and
    /// Silent need not cover every signal; one that stands in neither list may show or not without
    /// failing the case.
    /// </summary>
    private static readonly SignalCase[] Cases =
    [
        new("ring sharing an address and an e-mail", async server =>
        {
            // One address for the three players is what must raise SharedOrigin.
            var address = Player.NewAddress();
            // Eight random hex digits keep this run's mailbox apart from those of other tests that
            // make the same case on the shared server; a fixed mailbox would push the count past
            // "2 other players".
            var box = Guid.NewGuid().ToString("N")[..8];
            var requests = new List<long>();
            // Three spellings of one mailbox. With box 1a2b3c4d they are ring.1a2b3c4d,
            // Ring1a2b3c4d+two and RING.1A2B3C4D+3, which become equal once case, dots and the
            // part after the plus are disregarded. The case passes only if the server matches them
            // that way.
            foreach (var mail in new[] { $"ring.{box}@gmail.com", $"Ring{box}+two@gmail.com", $"RING.{box.ToUpperInvariant()}+3@GMAIL.COM" })
            {
                using var p = await Player.JoinAsync(server, address);
                await p.LevelUpAsync(2, 6, TimeSpan.FromMilliseconds(200));
                requests.Add(await p.WithdrawAsync(mail));
            }
            // The first request was made before the other two players existed, yet the facts below
            // demand "2 other players" of it as well, so a stored assessment has to take in links
            // that appear later.
            return requests;
        }, RiskLevel.High, [RiskSignal.SharedPayoutAddress, RiskSignal.SharedOrigin], [RiskSignal.ImpossibleEarnings],
            ["e-mail shared with 2 other players", "signed up or logged in from the same address as 2 other players"]),

        new("invitation ring", async server =>
        {
            // The inviter and the three invitees share this address, which gives both SharedOrigin
            // and the "3 of 3 invitees share" fact.
            var address = Player.NewAddress();
            using var inviter = await Player.JoinAsync(server, address);
            var code = (await inviter.Client.GetAsync<ReqUserInfo>(WirePaths.UserInfo, inviter.UserId)).data.inviteCode!;
            for (var i = 0; i < 3; i++)
            {
                using var fake = await Player.JoinAsync(server, address);
                // Checked at once, because a refused invitation would otherwise surface later as a
                // puzzling wrong count of invitees. The invited accounts do nothing after this,
                // hence "never played past the first level".
                Assert.Equal(ReqCode.Success, (await fake.Client.PostAsync<ReqInvite>(WirePaths.Invite, fake.UserId, new RequestFields().Add("fromInviteCode", code))).code);
            }
            // Credits the invitation balance directly, so the withdrawal below does not depend on
            // what three invitations earn.
            await server.FundAsync(inviter.UserId, Keys.Invite, 500);
            // Only the inviter asks for a payout, from the invitation balance and to a mailbox of
            // its own, so SharedPayoutAddress has to stay silent.
            return [await inviter.WithdrawAsync(Player.NewMailbox("inviter"), dataKey: Keys.Invite)];
        }, RiskLevel.High, [RiskSignal.InvitationRing, RiskSignal.SharedOrigin], [RiskSignal.SharedPayoutAddress],
            ["3 of 3 invitees share an address, device or payout address with this player", "3 of 3 invitees never played past the first level"]),

        new("scripted tapping", async server =>
        {
            using var bot = await Player.JoinAsync(server, Player.NewAddress());
            // The pace sets this case apart: 40 ms here must raise ImpossibleEarnings, while the
            // ring's two level-ups at 200 ms must not. Address and mailbox are fresh, so no link
            // to another player adds to the level.
            await bot.LevelUpAsync(40, 0.5m, TimeSpan.FromMilliseconds(40));
            return [await bot.WithdrawAsync(Player.NewMailbox("bot"))];
        }, RiskLevel.Medium, [RiskSignal.ImpossibleEarnings], [RiskSignal.SharedOrigin, RiskSignal.SharedPayoutAddress],
            ["tap level-up rewards in", "a person can earn at most"]),

        new("accounts taking turns on one device", async server =>
        {
            var device = "device-" + Guid.NewGuid().ToString("N");
            var requests = new List<long>();
            for (var i = 0; i < 2; i++)
            {
                // The first player signs up with the device and the second merely logs in with it,
                // each from an address of its own. The device is thus the one thing they share,
                // and the link has to reach across the two kinds of origin.
                using var p = i == 0 ? await Player.JoinAsync(server, Player.NewAddress(), deviceId: device) : await Player.JoinAsync(server, Player.NewAddress(), loginDevice: device);
                await p.LevelUpAsync(3, 4, TimeSpan.FromMilliseconds(300));
                // NewMailbox gets the same name twice and must still give two mailboxes, or
                // SharedPayoutAddress would fire.
                requests.Add(await p.WithdrawAsync(Player.NewMailbox("turns")));
            }
            return requests;
        }, RiskLevel.Low, [RiskSignal.SharedOrigin], [RiskSignal.SharedPayoutAddress], ["used the same device as 1 other player"]),

        new("honest household", async server =>
        {
            // The counterpart to the ring: two people behind one address with separate mailboxes
            // and an ordinary pace. SharedOrigin is expected to fire, but it must not lift the
            // request above Low by itself.
            var address = Player.NewAddress();
            var requests = new List<long>();
            foreach (var name in new[] { "alice", "bob" })
            {
                using var p = await Player.JoinAsync(server, address);
                await p.LevelUpAsync(3, 4, TimeSpan.FromMilliseconds(300));
                requests.Add(await p.WithdrawAsync(Player.NewMailbox(name)));
            }
            return requests;
        }, RiskLevel.Low, [RiskSignal.SharedOrigin], [RiskSignal.SharedPayoutAddress, RiskSignal.ImpossibleEarnings, RiskSignal.InvitationRing, RiskSignal.Refusals],
            ["signed up or logged in from the same address as 1 other player"]),
    ];

    /// <summary>
    /// Passes names instead of the cases, since a record holding a delegate cannot be serialized by
    /// the test runner. The test finds its case again with Single, so a duplicate name would throw.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Select(c => c.Name)];

    [SkippableTheory]
    [MemberData(nameof(CaseNames))]
    public async Task EachCaseShowsItsSignalsAndLevel(string name)
    {
        var c = Cases.Single(x => x.Name == name);
        // Levels and weights come from the settings in force, so the expected levels hold only
        // while the tests that change settings put them back.
        var settings = await Server.Services.Review.SettingsAsync((await Server.AppAsync()).Id);
        // Make runs to its end before the first request is read, so each row is judged with the
        // whole group in place.
        foreach (var id in await c.Make(Server))
        {
            var row = (await Server.Services.Payouts.ReviewOneAsync(id))!;
            var reasons = Assessment.ParseReasons(row.Reasons);
            // Joins the reasons as "Signal: text | Signal: text". The same string serves the
            // failure message and the search for facts below, which match as substrings.
            var shown = string.Join(" | ", reasons.Select(r => $"{r.Signal}: {r.Text}"));
            // A request without an assessment has a null score and fails here with an exception.
            Assert.True(settings.LevelOf(row.Score!.Value) == c.Level, $"payout #{id}: risk {row.Score} ({shown})");
            Assert.All(c.Fired, s => Assert.Contains(reasons, r => r.Signal == s));
            Assert.All(c.Silent, s => Assert.DoesNotContain(reasons, r => r.Signal == s));
            Assert.All(c.Facts, f => Assert.Contains(f, shown));
            // The score is exactly the sum of weight times occurrences, with nothing added or
            // capped. At a weight of 40, a reason with Times 2 contributes 80.
            Assert.Equal(reasons.Sum(r => (long)settings.Weight(r.Signal) * r.Times), row.Score);
        }
    }

    [SkippableFact]
    public async Task RulesHoldAndWarnAndAnAdministratorUndoesThem()
    {
        // The ring rates High, the level from which the default settings hold a request; its last
        // request is followed through the rest of the test.
        var ids = await Cases[0].Make(Server);
        var last = (await Server.Services.Payouts.ReviewOneAsync(ids[^1]))!;
        Assert.True(last.Held);
        Assert.True(last.Player.Flags.IsWarn);
        // A fresh login over the wire shows that the flag reaches the game client and not just the
        // player's row.
        var login = await new WireClient(Server.Http, Server.Key, Server.Secret).PostAsync<ReqLogin>(WirePaths.Login, last.Player.UserId);
        Assert.True(login.data.isWarn);

        var actions = await Server.Services.Review.ActionsAsync(last.Player.Id);
        Assert.Contains(actions, a => a.Action == "hold" && a.PayoutId == ids[^1] && a.Reasons.Contains("e-mail shared"));
        // Single also proves that the player was warned once, however often the request was
        // assessed; the action's id then leads to its undo button.
        var warn = Assert.Single(actions, a => a.Action == "warn");

        using var browser = new Console.ConsoleClient(Server);
        await browser.SignInAsync(await Console.TestOperator.CreateAsync(Server));
        var page = await browser.GetAsync($"/console/players/{last.Player.Id}");
        // The page must offer the undo on the row of this very action before the test posts it by
        // hand.
        Assert.NotNull(page.Document.QuerySelector($"#review-actions tr[data-action='{warn.Id}'] button"));
        var undone = await browser.PostAsync($"/console/payouts/actions/{warn.Id}/undo", ("player", last.Player.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal($"Automatic action #{warn.Id} is undone.", undone.Notice);
        Assert.False((await Server.Services.Accounts.GetAsync(last.Player.Id))!.Flags.IsWarn);

        // The next assessment keeps the administrator's decision.
        await Server.Services.Review.AssessAsync(ids[^1]);
        Assert.False((await Server.Services.Accounts.GetAsync(last.Player.Id))!.Flags.IsWarn);
        // Both the automatic warning and its undoing must leave an entry in the audit log.
        var audit = await browser.GetAsync("/console/audit");
        Assert.Contains("risk.warn", audit.Html);
        Assert.Contains("risk.undo", audit.Html);

        // Held requests are left out of a bulk approval; the others in the selection are approved.
        var honest = await Cases.Single(c => c.Name == "honest household").Make(Server);
        // The field "ids" is sent twice, once per selected request. One of the two is held, so the
        // notice has to count 1.
        var bulk = await browser.PostAsync("/console/payouts/bulk", [new("action", "approve"), new("ids", ids[^1].ToString()), new("ids", honest[0].ToString())]);
        Assert.Contains("1 selected payouts are approved", bulk.Notice);
        // The held request stays Pending even though it was in the selection, while the
        // household's request goes straight to Paid.
        Assert.Equal(PayoutStatus.Pending, (await Server.Services.Payouts.GetAsync(ids[^1]))!.Status);
        Assert.Equal(PayoutStatus.Paid, (await Server.Services.Payouts.GetAsync(honest[0]))!.Status);
    }

    [SkippableFact]
    public async Task ABlockRuleSetsTheFlagThatRefusesFurtherPayouts()
    {
        var app = await Server.AppAsync();
        // Kept for the finally block, and also the base of the changed copy, so that nothing but
        // BlockFrom differs.
        var before = await Server.Services.Review.SettingsAsync(app.Id);
        await Server.Services.Review.SaveSettingsAsync(app.Id, before with { BlockFrom = RiskLevel.Medium }, _ => Task.CompletedTask);
        try
        {
            // The scripted tapping rates exactly Medium, so it tests the lower edge of the rule: a
            // level equal to BlockFrom is enough to block.
            var id = (await Cases[2].Make(Server)).Single();
            var row = (await Server.Services.Payouts.ReviewOneAsync(id))!;
            Assert.True(row.Player.Flags.IsBlock);
            Assert.Contains(await Server.Services.Review.ActionsAsync(row.Player.Id), a => a.Action == "block");
        }
        finally
        {
            // The server outlives this test; without the restore, players of later tests would be
            // blocked from Medium upwards.
            await Server.Services.Review.SaveSettingsAsync(app.Id, before, _ => Task.CompletedTask);
        }
    }

    [SkippableFact]
    public async Task AddressesPastTheRetentionAreDroppedAndLinkNoMore()
    {
        var address = Player.NewAddress();
        using var first = await Player.JoinAsync(Server, address);
        using var second = await Player.JoinAsync(Server, Player.NewAddress());
        // 91 days back in seconds, 91 × 86,400 = 7,862,400. It has to lie beyond the retention in
        // force, or the sweep below would keep the origin.
        var old = Server.Services.Now() - 91 * 86400L;
        // Written directly with a past time, since a real login would be stamped now. This row is
        // the sole link between the second player and the first, whose own addresses differ.
        await Server.Services.Accounts.RecordOriginAsync(await Server.PlayerAsync(second.UserId), Accounts.LoginOrigin, address, null, old);
        await second.LevelUpAsync(2, 6, TimeSpan.FromMilliseconds(200));
        var id = await second.WithdrawAsync(Player.NewMailbox("kept"));
        // Before the sweep the old origin still counts, which proves that its later absence comes
        // from the deletion.
        Assert.Contains(Assessment.ParseReasons((await Server.Services.Payouts.ReviewOneAsync(id))!.Reasons), r => r.Signal == RiskSignal.SharedOrigin);

        await Housekeeping.SweepAsync(Server.Services);
        // Assessed explicitly, because the sweep leaves a recent assessment as it is and the
        // stored reasons would still name the dropped address.
        var after = await Server.Services.Review.AssessAsync(id);
        Assert.DoesNotContain(after!.Reasons, r => r.Signal == RiskSignal.SharedOrigin);
        // The sign-up of the first player, within the retention, is still there to link by.
        using var third = await Player.JoinAsync(Server, address);
        await third.LevelUpAsync(2, 6, TimeSpan.FromMilliseconds(200));
        var linked = await Server.Services.Review.AssessAsync(await third.WithdrawAsync(Player.NewMailbox("third")));
        // Linked names the players found, so this checks that the link leads to the first player
        // in particular.
        Assert.Contains(linked!.Linked, l => l.PlayerId == first.Id);
    }

    [SkippableFact]
    public async Task ASignUpAndEachDaysFirstLoginLeaveOneOriginEach()
    {
        var address = Player.NewAddress();
        var device = "origin-" + Guid.NewGuid().ToString("N");
        // Sign-up and login use the same device and address, so the two expected rows differ in
        // their kind alone.
        using var p = await Player.JoinAsync(Server, address, deviceId: device, loginDevice: device);
        // A second login on the same day must succeed without adding an origin.
        Assert.Equal(ReqCode.Success, (await p.Client.PostAsync<ReqLogin>(WirePaths.Login, p.UserId)).code);
        // The same device signing up again is the same player: no second sign-up.
        Assert.Equal(p.UserId, await p.Client.RegisterAsync(device));
        // Descending order puts the sign-up before the login, the order in which the expected rows
        // are listed.
        var origins = await Server.Services.Database.ReadAsync(s => s.QueryAsync(
            "SELECT kind, address, device_id FROM player_origins WHERE player_id = @p ORDER BY kind DESC",
            r => (Kind: r.GetString(0), Address: r.GetString(1), Device: r.GetString(2)), ("p", p.Id)));
        // Compares the whole list, so an extra row from the repeated login or registration would
        // fail it.
        Assert.Equal([(Accounts.SignUpOrigin, address, device), (Accounts.LoginOrigin, address, device)], origins);
    }

    [SkippableFact]
    public async Task RefusalsAreHeldAgainstThePlayerTheyName()
    {
        using var p = await Player.JoinAsync(Server, Player.NewAddress());
        for (var i = 0; i < 3; i++)
        {
            // Signed with a wrong secret but naming the real player. It is sent as raw text, so
            // the reply is searched for its code as text too.
            var forged = RequestBuilder.ToJson(p.Client.Build(p.UserId, WireClient.ChangeFields(Keys.Tree, 5, "x"), secret: "not-the-secret"));
            Assert.Contains("\"code\":" + (int)ReqCode.SignError, await p.Client.PostTextAsync(WirePaths.DataChange, forged));
        }
        // Correctly signed but with its timestamp set back by 900, so it is refused for its age
        // and counted apart from the three forgeries.
        Assert.Equal(ReqCode.RequestTimedOut, (await p.Client.PostAsync<ReqLogin>(WirePaths.Login, p.UserId, timestampOffset: -900)).code);
        await p.LevelUpAsync(2, 6, TimeSpan.FromMilliseconds(200));
        var row = (await Server.Services.Payouts.ReviewOneAsync(await p.WithdrawAsync(Player.NewMailbox("refused"))))!;
        // The refusals must be gathered into one reason, with the kinds told apart in its text: 3
        // + 1 = 4.
        var reason = Assert.Single(Assessment.ParseReasons(row.Reasons), r => r.Signal == RiskSignal.Refusals);
        Assert.Equal("4 refused requests: 3 with a bad signature, 1 replayed or stale", reason.Text);
    }

    /// <summary>
    /// Phone, e-mail and a part of the expected message. The row with a usable phone and a bad
    /// e-mail shows that a good phone does not make up for an unusable e-mail; the last row has
    /// neither.
    /// </summary>
    public static TheoryData<string, string, string> RefusedAddresses => new()
    {
        { "<script>alert(\"ph\")</script>", "", "The phone number has no digits" },
        { "", "' OR 1=1 --", "The e-mail address is not valid." },
        { "", "someone@localhost", "The e-mail address cannot receive a payout" },
        { "", "two words@mail.example", "The e-mail address cannot receive a payout" },
        { "", "<b>x</b>@mail.example", "The e-mail address cannot receive a payout" },
        { "+1 555 0100", "a@b.c", "The e-mail address cannot receive a payout" },
        { "", "", "A phone number or an e-mail address is needed" },
    };

    [SkippableTheory]
    [MemberData(nameof(RefusedAddresses))]
    public async Task AddressesThatCannotBePaidAreRefusedBeforeCashMoves(string phone, string email, string message)
    {
        using var p = await Player.JoinAsync(Server, Player.NewAddress());
        await Server.FundAsync(p.UserId, Keys.Tree, 25);
        // TryWithdrawAsync hands back the reply itself, so that the refusal can be examined.
        var reply = await p.TryWithdrawAsync(Keys.Tree, phone, email);
        Assert.Equal(ReqCode.ParameterError, reply.code);
        Assert.Contains(message, reply.msgEn);
        // The balance is still the 25 that was funded and no payout row exists, so the refusal
        // came before either was touched.
        Assert.Equal(25m, await p.Client.QueryAsync(p.UserId, Keys.Tree));
        Assert.Empty(await Server.Services.Payouts.ForPlayerAsync(p.Id));
    }

    [SkippableFact]
    public async Task TheExportEscapesWhatASpreadsheetWouldRun()
    {
        using var p = await Player.JoinAsync(Server, Player.NewAddress());
        await Server.FundAsync(p.UserId, Keys.Tree, 25);
        // An address that passes the checks yet begins with an equals sign, which a spreadsheet
        // would take for a formula.
        var id = await p.WithdrawAsync("=1+2@mail.example", "+1 555 0100");
        using var browser = new Console.ConsoleClient(Server);
        await browser.SignInAsync(await Console.TestOperator.CreateAsync(Server));
        var csv = (await browser.GetAsync("/console/payouts/export.csv?status=all&sort=age")).Html;
        Assert.StartsWith("recipient,recipient_type,amount,currency,reference,note\r\n", csv);
        // The apostrophe inside the quotes makes the cell plain text. The player gave a phone as
        // well, and the e-mail is still the recipient. Contains is used because the export also
        // lists requests of other tests.
        Assert.Contains($"\"'=1+2@mail.example\",\"email\",\"10\",\"USD\",\"taptree-payout-{id}\",\"$10 PayPal for player {p.UserId}\"\r\n", csv);
    }

    [SkippableFact]
    public async Task ViewersSeePayoutAddressesMasked()
    {
        using var p = await Player.JoinAsync(Server, Player.NewAddress());
        await Server.FundAsync(p.UserId, Keys.Tree, 25);
        var email = Player.NewMailbox("private");
        var id = await p.WithdrawAsync(email, "+1 555 0142");
        using var viewer = new Console.ConsoleClient(Server);
        await viewer.SignInAsync(await Console.TestOperator.CreateAsync(Server, "viewer", Domain.OperatorAccess.OperatorRole.Viewer));
        using var admin = new Console.ConsoleClient(Server);
        await admin.SignInAsync(await Console.TestOperator.CreateAsync(Server));
        // The first letter of "private", three bullets and the full domain; the rest of the
        // mailbox name must not appear.
        var masked = "p•••@mail.example";
        // The queue, the request's own page and the export each print the address, so each has to
        // mask it.
        foreach (var path in new[] { "/console/payouts?sort=age", $"/console/payouts/{id}", "/console/payouts/export.csv?sort=age" })
        {
            var seen = (await viewer.GetAsync(path)).Html;
            Assert.DoesNotContain(email, seen);
            Assert.DoesNotContain("555 0142", seen);
            Assert.Contains(masked, seen);
            // The export's recipient is the e-mail when there is one.
            if (!path.Contains(".csv", StringComparison.Ordinal)) Assert.Contains("•••42", seen);
            // The administrator sees the full address at the same path, so the masking depends on
            // the role and not on the page.
            Assert.Contains(email, (await admin.GetAsync(path)).Html);
        }
    }

    [SkippableFact]
    public async Task TheSettingsPageRefusesWhatCannotWorkAndSavesTheRest()
    {
        var app = await Server.AppAsync();
        var before = await Server.Services.Review.SettingsAsync(app.Id);
        using var browser = new Console.ConsoleClient(Server);
        await browser.SignInAsync(await Console.TestOperator.CreateAsync(Server));
        // Collects the form as a browser would submit it: the value of an input, the chosen option
        // of a select, and an empty string where there is none. The posts below send it back with
        // two fields changed each.
        var form = (await browser.GetAsync("/console/payouts/settings")).Document.QuerySelectorAll("form.card input[name], form.card select[name]")
            .ToDictionary(e => e.GetAttribute("name")!, e => e is AngleSharp.Html.Dom.IHtmlSelectElement select ? select.Value ?? "" : e.GetAttribute("value") ?? "");
        Assert.Equal("40", form["w.SharedPayoutAddress"]);
        Assert.Equal("high", form["holdFrom"]);
        try
        {
            // Two fields are changed, and the non-numeric weight alone is enough for the refusal
            // checked below.
            var refused = await browser.PostAsync("/console/payouts/settings", form.Where(f => f.Key != "_csrf").Select(f =>
                KeyValuePair.Create(f.Key, (string)(f.Key switch { "highFrom" => "30", "w.Refusals" => "lots", _ => f.Value }))));
            Assert.Equal(System.Net.HttpStatusCode.BadRequest, refused.Status);
            Assert.Contains("Weight of refusals: a number is needed.", refused.Notice);
            // A refused form must save nothing, not even its valid fields.
            Assert.Equal(before, await Server.Services.Review.SettingsAsync(app.Id), new SettingsComparer());

            var saved = await browser.PostAsync("/console/payouts/settings", form.Where(f => f.Key != "_csrf").Select(f =>
                KeyValuePair.Create(f.Key, (string)(f.Key switch { "retentionDays" => "30", "blockFrom" => "high", _ => f.Value }))));
            Assert.Equal($"The payout review settings of app #{app.Id} are saved; the pending requests are assessed again under them within a minute or two.", saved.Notice);
            var now = await Server.Services.Review.SettingsAsync(app.Id);
            // The two changed fields are stored, and the weight sent back unchanged is still 40.
            Assert.Equal((30, RiskLevel.High, 40), (now.RetentionDays, now.BlockFrom!.Value, now.Weight(RiskSignal.SharedPayoutAddress)));
            Assert.Contains("risk.settings", (await browser.GetAsync("/console/audit")).Html);
        }
        finally
        {
            await Server.Services.Review.SaveSettingsAsync(app.Id, before, _ => Task.CompletedTask);
        }
    }

    [SkippableFact]
    public async Task PendingRequestsAreAssessedAgainOnceTheirAssessmentIsOldOrTheSettingsChange()
    {
        var app = await Server.AppAsync();
        var before = await Server.Services.Review.SettingsAsync(app.Id);
        using var p = await Player.JoinAsync(Server, Player.NewAddress());
        await p.LevelUpAsync(2, 6, TimeSpan.FromMilliseconds(200));
        var id = await p.WithdrawAsync(Player.NewMailbox("reassessed"));
        // Reads the stored assessment without making a new one; the test relies on this to tell
        // whether a sweep has assessed the request again.
        async Task<(long Score, IReadOnlyList<RiskReason> Reasons)> Stored()
        {
            var row = (await Server.Services.Payouts.ReviewOneAsync(id))!;
            return (row.Score!.Value, Assessment.ParseReasons(row.Reasons));
        }
        Assert.DoesNotContain((await Stored()).Reasons, r => r.Signal == RiskSignal.Refusals);

        // Facts that come after the assessment: refusals held against the player.
        for (var i = 0; i < 3; i++)
        {
            var forged = RequestBuilder.ToJson(p.Client.Build(p.UserId, WireClient.ChangeFields(Keys.Tree, 5, "x"), secret: "not-the-secret"));
            Assert.Contains("\"code\":" + (int)ReqCode.SignError, await p.Client.PostTextAsync(WirePaths.DataChange, forged));
        }
        // The assessment is still recent and the settings are unchanged, so this sweep must leave
        // it alone although new refusals exist.
        await Housekeeping.SweepAsync(Server.Services);
        Assert.DoesNotContain((await Stored()).Reasons, r => r.Signal == RiskSignal.Refusals);
        // Moves the assessment one second past StaleAfter instead of waiting for it to age.
        await Server.Services.Database.WriteAsync(s => s.ExecuteAsync("UPDATE payout_risk SET assessed_at = assessed_at - @d WHERE payout_id = @id",
            ("d", PayoutReview.StaleAfter + 1), ("id", id)));
        await Housekeeping.SweepAsync(Server.Services);
        var aged = await Stored();
        Assert.Contains(aged.Reasons, r => r.Signal == RiskSignal.Refusals);

        // A copy, so that the weights in before stay intact for the restore.
        var weights = before.Weights.ToDictionary();
        weights[RiskSignal.Refusals] = before.Weight(RiskSignal.Refusals) + 7;
        var changed = before with { Weights = weights };
        try
        {
            await Server.Services.Review.SaveSettingsAsync(app.Id, changed, _ => Task.CompletedTask);
            // The assessment was renewed a moment ago, so it is the changed settings, not its age,
            // that make this sweep assess it again.
            await Housekeeping.SweepAsync(Server.Services);
            var after = await Stored();
            // Only one weight moved, by 7, so the score must rise by 7 for each occurrence: 7 at
            // Times 1, 21 at Times 3.
            Assert.Equal(aged.Score + 7 * aged.Reasons.Single(r => r.Signal == RiskSignal.Refusals).Times, after.Score);
        }
        finally
        {
            await Server.Services.Review.SaveSettingsAsync(app.Id, before, _ => Task.CompletedTask);
        }
    }

    /// <summary>
    /// Compares settings by their JSON, since two loads with equal weights hold separate Weights
    /// collections that record equality may not see as equal.
    /// </summary>
    private sealed class SettingsComparer : IEqualityComparer<RiskSettings>
    {
        public bool Equals(RiskSettings? x, RiskSettings? y) => x?.ToJson() == y?.ToJson();

        /// <summary>
        /// Hashes the same JSON that Equals compares, so equal settings get equal hashes.
        /// </summary>
        public int GetHashCode(RiskSettings obj) => obj.ToJson().GetHashCode(StringComparison.Ordinal);
    }

    /// <summary>
    /// A mixed population through the wire: every fraudulent request ranks above every honest one in
    /// the queue, and the default rules warn or block no honest player.
    /// </summary>
    [SkippableFact]
    public async Task EveryFraudulentRequestRanksAboveEveryHonestOne()
    {
        var honest = new List<long>();
        var fraud = new List<long>();
        var human = TimeSpan.FromMilliseconds(400);
        // Six unrelated players, each with an address and mailbox of their own. Those with an even
        // index also give a phone, ending 0110, 0112 and 0114, so no phone links two of them.
        for (var i = 0; i < 6; i++)
        {
            using var p = await Player.JoinAsync(Server, Player.NewAddress());
            await p.LevelUpAsync(3, 4, human, firstLevel: 1 + i);
            honest.Add(await p.WithdrawAsync(Player.NewMailbox("solo"), i % 2 == 0 ? "+1 555 01" + (10 + i) : ""));
        }
        honest.AddRange(await Cases.Single(c => c.Name == "honest household").Make(Server));
        // An honest invitation: inviter and friend come from different addresses and both play on,
        // the opposite of the invitation ring in each respect.
        using (var inviter = await Player.JoinAsync(Server, Player.NewAddress()))
        {
            var code = (await inviter.Client.GetAsync<ReqUserInfo>(WirePaths.UserInfo, inviter.UserId)).data.inviteCode!;
            using var friend = await Player.JoinAsync(Server, Player.NewAddress());
            await friend.Client.PostAsync<ReqInvite>(WirePaths.Invite, friend.UserId, new RequestFields().Add("fromInviteCode", code));
            await friend.LevelUpAsync(3, 4, human);
            honest.Add(await friend.WithdrawAsync(Player.NewMailbox("friend")));
            await inviter.LevelUpAsync(3, 4, human);
            honest.Add(await inviter.WithdrawAsync(Player.NewMailbox("inviter")));
        }

        fraud.AddRange(await Cases[0].Make(Server));
        fraud.AddRange(await Cases[1].Make(Server));
        fraud.AddRange(await Cases[2].Make(Server));
        // A farm: five accounts on one address, each with its own mailbox, paid the way a person earns.
        var farm = Player.NewAddress();
        // Each of the five has four others on its address and no other link. The household has
        // one, so the score must grow with the number of players linked for the farm to rank
        // higher.
        for (var i = 0; i < 5; i++)
        {
            using var p = await Player.JoinAsync(Server, farm);
            await p.LevelUpAsync(3, 4, TimeSpan.FromMilliseconds(100));
            fraud.Add(await p.WithdrawAsync(Player.NewMailbox("farm")));
        }

        var queue = await Server.Services.Payouts.ReviewAsync((await Server.AppAsync()).Id, PayoutStatus.Pending, byRisk: true, 0, 10_000);
        // The queue also holds pending requests of other tests; the filter keeps its order, on
        // which the check of the first places depends.
        var mine = queue.Where(r => honest.Contains(r.Payout.Id) || fraud.Contains(r.Payout.Id)).ToList();
        // Ten honest and ten fraudulent requests; a lower count would mean that one is missing
        // from the queue or no longer pending.
        Assert.Equal(honest.Count + fraud.Count, mine.Count);
        var lowestFraud = mine.Where(r => fraud.Contains(r.Payout.Id)).Min(r => r.Score!.Value);
        var highestHonest = mine.Where(r => honest.Contains(r.Payout.Id)).Max(r => r.Score!.Value);
        // Strictly greater, so a tie between the two groups fails as well.
        Assert.True(lowestFraud > highestHonest, $"lowest fraud {lowestFraud}, highest honest {highestHonest}");
        // Checks the order the queue came in, where the line above checks just the scores.
        Assert.All(mine.Take(fraud.Count), r => Assert.Contains(r.Payout.Id, fraud));
        Assert.All(mine.Where(r => honest.Contains(r.Payout.Id)), r => Assert.False(r.Player.Flags.IsWarn || r.Player.Flags.IsBlock, $"payout #{r.Payout.Id} {r.Reasons}"));
        Assert.All(mine.Where(r => honest.Contains(r.Payout.Id)), r => Assert.False(r.Held));
    }
}

/// <summary>
/// The test runner runs the inherited tests once for this class and once for the next; the class
/// fixture starts one server for the class and hands it to the constructor.
/// </summary>
public sealed class SqliteRiskTests(RiskSqliteFixture fixture) : RiskScenarios(fixture), IClassFixture<RiskSqliteFixture>;

public sealed class PostgresRiskTests(RiskPostgresFixture fixture) : RiskScenarios(fixture), IClassFixture<RiskPostgresFixture>;
