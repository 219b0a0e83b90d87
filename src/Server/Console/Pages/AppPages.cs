/*
 * Serves the console pages that list the apps and edit the settings of one app. A single table of
 * fields feeds the edit form, the reading of posted text, the labels in error messages and the
 * audit text, so they share one set of names. A save loads the app, takes the fields as text and
 * checks them all, gathering problems in one shared list. It then either shows the form again with
 * those problems, or updates the app, records what changed and redirects.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using TapTree.Server.Domain;
using TapTree.Server.OperatorConsole.Html;

namespace TapTree.Server.OperatorConsole.Pages;

/// <summary>
/// Apps: the forced update (required version and update address), the invitation amounts and link,
/// and the limits against cheating. The key is shown; the secret never in full.
/// </summary>
internal static class AppPages
{
    public const string Path = ConsoleEndpoints.Prefix + "/apps";

    /// <summary>
    /// Both the order and the names matter. Form picks entries by position: 0 to 2 for the forced
    /// update, 3 to 5 for invitations and 6 to 10 for limits, so an entry added in the middle
    /// pushes later ones into other groups. Read and Label find them by name. Value turns a stored
    /// setting into text, which fills the form and serves as the old value when a save is compared.
    /// </summary>
    private static readonly (string Name, string Label, string Hint, Func<AppInfo, string> Value)[] Fields =
    [
        ("name", "Name", "Shown to operators only.", a => a.Name),
        ("forceVersion", "Required version", "Players below this version are sent to the update address; empty for none.", a => a.ForceVersion),
        ("updateUrl", "Update address", "An http or https address, usually the store page; empty for none.", a => a.UpdateUrl),
        ("inviteReward", "Invitation reward", "Credited to the inviter for each player who enters the code.", a => Amounts.Text(a.InviteReward)),
        ("fillInviteReward", "Reward for entering a code", "Credited to the player who enters a code.", a => Amounts.Text(a.FillInviteReward)),
        ("inviteUrl", "Invitation link", "{code} becomes the player's code and {base} this server's address; the result must be an http or https address.", a => a.InviteUrl),
        ("requestsPerSecond", "Requests per second", "Per player; more are refused as too fast.", a => a.Limits.RequestsPerSecond.ToString(CultureInfo.InvariantCulture)),
        ("maxChange", "Largest single increase", "Per change of a value.", a => Amounts.Text(a.Limits.MaxChange)),
        ("dailyKeyCap", "Daily increase per value", "Per player and data key.", a => Amounts.Text(a.Limits.DailyKeyCap)),
        ("dailySourceCap", "Daily increase per source", "Per player, data key and source.", a => Amounts.Text(a.Limits.DailySourceCap)),
        ("dailyWithdraws", "Payout requests per day", "Per player.", a => a.Limits.DailyWithdraws.ToString(CultureInfo.InvariantCulture)),
    ];

    public static void Map(RouteGroupBuilder group, ConsoleServices console)
    {
        // These routes are relative to the group, while Path carries the console prefix for links
        // and form actions, so a renamed route needs the same change in Path.
        group.MapGet("/apps", ConsoleEndpoints.Signed(console, ListAsync));
        group.MapGet("/apps/{id}", ConsoleEndpoints.Signed(console, EditAsync));
        group.MapPost("/apps/{id}", ConsoleEndpoints.Signed(console, SaveAsync));
    }

    /// <summary>The first characters of a secret and its length: enough to tell secrets apart, never enough to sign.</summary>
    public static string Masked(string secret) => (secret.Length > 8 ? secret[..4] : "") + "••••••••" + $" ({secret.Length} characters)";

    private static async Task<IResult> ListAsync(ConsoleRequest r)
    {
        var rows = (await r.Server.Apps.ListAsync()).Select(a => Markup.Of($"""
            <tr><td>{a.Id}</td><td><a href="{Path}/{a.Id}">{a.Name}</a>{(a.IsDefault ? Markup.Of($" {Widgets.Badge("default", "info")}") : Markup.Empty)}</td>
            <td><code>{a.Key}</code></td><td class="mono">{Masked(a.Secret)}</td><td>{(a.ForceVersion.Length > 0 ? a.ForceVersion : "none")}</td>
            <td>{Widgets.Time(a.UpdatedAt)}</td><td class="actions"><a class="button ghost" href="{Path}/{a.Id}">Edit</a></td></tr>
            """)).ToList();
        return Responses.Page(Layout.Page(r, "apps", "Apps", Markup.Of($"""
            <section class="card flush"><table>
              <thead><tr><th>#</th><th>Name</th><th>Key</th><th>Secret</th><th>Required version</th><th>Changed</th><th></th></tr></thead>
              <tbody>{rows}</tbody></table></section>
            """)));
    }

    /// <summary>
    /// Fills the form from the stored settings, turned to text by each field's Value. No id in the
    /// route, or an id without an app, leads to the 404 answer.
    /// </summary>
    private static async Task<IResult> EditAsync(ConsoleRequest r) =>
        r.RouteId() is { } id && await r.Server.Apps.GetAsync(id) is { } app
            ? Form(r, app, Fields.ToDictionary(f => f.Name, f => f.Value(app)), Markup.Empty, StatusCodes.Status200OK)
            : Responses.Refused(StatusCodes.Status404NotFound, "There is no such app.");

    /// <summary>
    /// Works in the order lookup, check, update, audit: a refused form changes nothing, and the
    /// audit entry is written only once the update has returned.
    /// </summary>
    private static async Task<IResult> SaveAsync(ConsoleRequest r)
    {
        if (r.RouteId() is not { } id || await r.Server.Apps.GetAsync(id) is not { } app)
            return Responses.Refused(StatusCodes.Status404NotFound, "There is no such app.");
        // Kept as raw text so that a refused form can be shown again just as the operator typed
        // it.
        var posted = Fields.ToDictionary(f => f.Name, f => r.Field(f.Name));
        List<string> problems = [];
        var update = Read(posted, problems);
        // Must come before the update: Read returns a full object even when fields failed, with
        // the lowest allowed number in place of each bad one.
        if (problems.Count > 0) return Form(r, app, posted, Notices.Errors(problems), StatusCodes.Status400BadRequest);
        await r.Server.Apps.UpdateAsync(id, update);
        // The app was loaded before the update, so it supplies the old values. The comparison is
        // between texts, not numbers: 05 posted over a stored 5 is listed as a change.
        var changes = Fields.Where(f => posted[f.Name] != f.Value(app)).Select(f => $"{f.Name}: \"{f.Value(app)}\" → \"{posted[f.Name]}\"").ToList();
        // Saving without a change still updates and redirects, but leaves no audit entry.
        if (changes.Count > 0) await r.AuditAsync("app.update", $"app #{app.Id} ({app.Name})", string.Join("; ", changes));
        return Responses.SeeOther(Notices.After($"{Path}/{id}", "app", id));
    }

    /// <summary>
    /// Shared by the first display and by a refused save. The inputs come from the given values,
    /// while the title and the credentials come from the stored app, so a rejected new name appears
    /// in its input but not in the heading.
    /// </summary>
    private static IResult Form(ConsoleRequest r, AppInfo app, Dictionary<string, string> values, Markup notice, int status)
    {
        Markup Field(int index) => Widgets.Input(Fields[index].Label, Fields[index].Name, values[Fields[index].Name], Fields[index].Hint);
        return Responses.Page(Layout.Page(r, "apps", $"App #{app.Id}: {app.Name}", Markup.Of($"""
            {notice}
            <section class="card"><h2>Credentials</h2>
              <dl class="facts"><dt>Key</dt><dd><code>{app.Key}</code></dd><dt>Secret</dt><dd class="mono">{Masked(app.Secret)}</dd>
              <dt>Data keys</dt><dd>{string.Join(", ", app.DataKeys.Select(k => $"{k.Key} ({k.Name})"))}</dd><dt>Invitation rewards go to</dt><dd><code>{app.InviteDataKey}</code></dd></dl>
            </section>
            <form class="card editor" method="post" action="{Path}/{app.Id}">{r.CsrfField}
              <fieldset><legend>Forced update</legend><div class="form-grid">{Field(0)}{Field(1)}{Field(2)}</div></fieldset>
              <fieldset><legend>Invitations</legend><div class="form-grid">{Field(3)}{Field(4)}{Field(5)}</div></fieldset>
              <fieldset><legend>Limits</legend><div class="form-grid">{Field(6)}{Field(7)}{Field(8)}{Field(9)}{Field(10)}</div></fieldset>
              <p><button type="submit">Save settings</button> <a class="button ghost" href="{Path}">Cancel</a></p>
            </form>
            """)), status);
    }

    // The game's largest single cash increase is the tap level-up bonus, at most 3.96; a limit below
    // it would refuse what honest players send. The daily caps hold at least one such change.
    internal const decimal LargestGameIncrease = 3.96m;
    /// <summary>
    /// Upper bound for both rewards, the largest single increase and both daily caps.
    /// </summary>
    private const decimal MaxAmount = 1_000_000m;

    /// <summary>
    /// Checks every field and adds one message per failure, so the operator sees all problems at
    /// once. The result may be used only if the list is still empty afterwards.
    /// </summary>
    private static AppSettingsUpdate Read(Dictionary<string, string> v, List<string> problems)
    {
        if (v["name"].Length is 0 or > 64) problems.Add("The name needs 1 to 64 characters.");
        // An empty version passes, since All holds for an empty text; that is how the forced
        // update is turned off.
        if (v["forceVersion"].Length > 32 || !v["forceVersion"].All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))
            problems.Add("A version has at most 32 letters, digits, dots, dashes or underscores.");
        if (v["updateUrl"].Length > 0 && !IsWebAddress(v["updateUrl"])) problems.Add("The update address must be an http or https address.");
        var link = v["inviteUrl"];
        if (!link.Contains("{code}", StringComparison.Ordinal) || !IsWebAddress(link.Replace("{base}", "https://server.example").Replace("{code}", "CODE")))
            problems.Add("The invitation link must hold {code} and make an http or https address.");
        // Read ahead of the other numbers because the daily caps take their lower bound from it.
        var maxChange = Decimal(v, "maxChange", LargestGameIncrease, MaxAmount, problems);
        // With a largest increase of 10, a daily cap of 9 is refused. If the largest increase was
        // itself refused, the floor is 3.96 and the caps are still checked against that.
        var floor = Math.Max(maxChange, LargestGameIncrease);
        return new AppSettingsUpdate
        {
            Name = v["name"], ForceVersion = v["forceVersion"], UpdateUrl = v["updateUrl"], InviteUrl = link,
            InviteReward = Decimal(v, "inviteReward", 0, MaxAmount, problems), FillInviteReward = Decimal(v, "fillInviteReward", 0, MaxAmount, problems),
            // The game queues one call per frame and several at start; fewer than 5 a second would refuse honest players.
            RequestsPerSecond = Whole(v, "requestsPerSecond", 5, 10_000, problems), MaxChange = maxChange,
            DailyKeyCap = Decimal(v, "dailyKeyCap", floor, MaxAmount, problems), DailySourceCap = Decimal(v, "dailySourceCap", floor, MaxAmount, problems),
            DailyWithdraws = Whole(v, "dailyWithdraws", 1, 1000, problems),
        };
    }

    internal static bool IsWebAddress(string text) =>
        text.Length <= 2048 && Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0;

    /// <summary>
    /// Takes digits and a decimal point in the invariant culture; signs, spaces, thousands
    /// separators and exponents are refused. Rounding to 6 places must leave the value unchanged,
    /// so 0.1234567 is refused while 3.9600000 passes. On failure it adds a message and returns the
    /// minimum, which lets Read go on to the next field.
    /// </summary>
    private static decimal Decimal(Dictionary<string, string> v, string name, decimal min, decimal max, List<string> problems)
    {
        if (decimal.TryParse(v[name], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            && value == Math.Round(value, 6)) return value;
        // For the daily caps the minimum shown is the computed floor, so the message also says
        // where that number comes from.
        problems.Add($"{Label(name)} must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}" +
            (name is "dailyKeyCap" or "dailySourceCap" ? ", and no smaller than the largest single increase." : "."));
        return min;
    }

    /// <summary>
    /// Accepts plain digits only. An empty text, a sign, a space or a number too big for a long
    /// fails to parse and gets the same message as one out of range.
    /// </summary>
    private static long Whole(Dictionary<string, string> v, string name, long min, long max, List<string> problems)
    {
        if (long.TryParse(v[name], NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max) return value;
        problems.Add($"{Label(name)} must be a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}.");
        return min;
    }

    /// <summary>
    /// First throws when no entry matches, so each name that Decimal or Whole is called with must
    /// exist in Fields.
    /// </summary>
    private static string Label(string name) => Fields.First(f => f.Name == name).Label;
}
