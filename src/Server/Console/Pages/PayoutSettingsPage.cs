/*
 * Lets an operator read and change the payout review settings of an app. ShowAsync renders the
 * form, either from the stored settings or from the values of a refused post; SaveAsync reads the
 * form back, collects errors, and saves only when there are none. The Numbers and Rules tables
 * drive the rendering alone, while SaveAsync names the same fields by hand, so a field added or
 * renamed on one side must be changed on the other.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using TapTree.Server.Domain.Risk;
using TapTree.Server.OperatorConsole.Html;

namespace TapTree.Server.OperatorConsole.Pages;

/// <summary>An app's payout review settings: signal weights, where medium and high begin, the automatic rules, address retention.</summary>
internal static class PayoutSettingsPage
{
    public const string Path = PayoutPages.Path + "/settings";

    /// <summary>
    /// Name is the form field that SaveAsync reads, so it must match the literal there. Get returns
    /// double so that whole and fractional settings share one list.
    /// </summary>
    private static readonly (string Name, string Label, string Hint, Func<RiskSettings, double> Get)[] Numbers =
    [
        ("mediumFrom", "Medium from", "A request of at least this risk is medium.", s => s.MediumFrom),
        ("highFrom", "High from", "A request of at least this risk is high.", s => s.HighFrom),
        ("retentionDays", "Keep addresses for (days)", "Sign-up and login addresses are dropped after this many days.", s => s.RetentionDays),
        ("youngHours", "Young account (hours)", "A first payout this soon after sign-up is young.", s => s.YoungHours),
        ("refusalsFrom", "Refusals before the signal", "Bad signatures, stale replays and too-fast requests held against a player.", s => s.RefusalsFrom),
        ("humanTapsPerSecond", "Taps a person makes a second", "By hand; rain adds its automatic taps.", s => s.HumanTapsPerSecond),
        ("videoSeconds", "Shortest rewarded video (seconds)", "No video reward comes faster than this.", s => s.VideoSeconds),
    ];

    /// <summary>
    /// A null level means the rule is off.
    /// </summary>
    private static readonly (string Name, string Label, Func<RiskSettings, RiskLevel?> Get)[] Rules =
    [
        ("holdFrom", "Hold requests from", s => s.HoldFrom),
        ("warnFrom", "Warn the player from", s => s.WarnFrom),
        ("blockFrom", "Block the player from", s => s.BlockFrom),
    ];

    public static void Map(RouteGroupBuilder group, ConsoleServices console)
    {
        group.MapGet("/payouts/settings", ConsoleEndpoints.Signed(console, r => ShowAsync(r, null, null)));
        group.MapPost("/payouts/settings", ConsoleEndpoints.Signed(console, SaveAsync));
    }

    /// <summary>
    /// With `shown` null the stored settings are loaded. A non-null `error` puts the message above
    /// the form and turns the status from 200 into 400.
    /// </summary>
    private static async Task<IResult> ShowAsync(ConsoleRequest r, RiskSettings? shown, string? error)
    {
        var app = await r.AppAsync();
        var settings = shown ?? await r.Server.Review.SettingsAsync(app.Id);
        // Number inputs expect a dot as decimal separator whatever the server's culture, and
        // SaveAsync parses the same way: 2.5 must not be written as 2,5.
        string Text(double value) => value.ToString(CultureInfo.InvariantCulture);
        // Weight inputs come from the enum itself, named "w." plus the signal. SaveAsync walks the
        // same enum, so a new signal appears in both without an edit here.
        var weights = Enum.GetValues<RiskSignal>().Select(s => Widgets.Input(
            "Weight: " + RiskSettings.Describe(s), "w." + s, Text(settings.Weight(s)), s == RiskSignal.SharedOrigin ? "Added when the signal fires; twice from 3 other players on one address or device on." : "Added to the risk when the signal fires.", "number"));
        // Without step="any" a browser accepts only whole steps in a number input and would refuse
        // a value such as 2.5 taps a second.
        var numbers = Numbers.Select(n => Widgets.Input(n.Label, n.Name, Text(n.Get(settings)), n.Hint, "number", new Markup(" step=\"any\"")));
        // The level's name is lowercased to compare it with the options, and null becomes "off",
        // so an unset rule selects the first option.
        var rules = Rules.Select(rule => Markup.Of($"""
            <label class="field"><span>{rule.Label}</span><select name="{rule.Name}">{new[] { "off", "medium", "high" }.Select(o => Markup.Of(
                $"<option value=\"{o}\"{((rule.Get(settings)?.ToString().ToLowerInvariant() ?? "off") == o ? new Markup(" selected") : Markup.Empty)}>{o}</option>"))}</select></label>
            """));
        return Responses.Page(Layout.Page(r, "payouts", "Payout review settings", Markup.Of($"""
            {(error is null ? Markup.Empty : Notices.Error(error))}
            <form class="card" method="post" action="{Path}">{r.CsrfField}<input type="hidden" name="app" value="{app.Id}">
              <h2>Signals</h2>{weights}
              <h2>Levels and limits</h2>{numbers}
              <h2>Automatic rules</h2><p class="muted">Each action is written to the audit log with its reasons, shown on the player's page and undone there.</p>{rules}
              <p><button type="submit">Save settings</button> <a class="button ghost" href="{PayoutPages.Path}">Back to the queue</a></p>
            </form>
            """)), error is null ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest);
    }

    private static async Task<IResult> SaveAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        var errors = new List<string>();
        // A missing, unreadable or infinite value records an error and yields 0, so reading goes
        // on and the operator sees every bad number at once. The 0 never reaches storage, because
        // any error stops the save.
        double Number(string name, string label)
        {
            if (double.TryParse(r.Field(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value)) return value;
            errors.Add($"{label}: a number is needed.");
            return 0;
        }
        // "off" is not a level name, so parsing fails and gives null, which is how a rule is
        // switched off.
        RiskLevel? Level(string name) => Enum.TryParse<RiskLevel>(r.Field(name), ignoreCase: true, out var level) ? level : null;
        // The cast to int cuts the fraction instead of rounding: 2.9 becomes 2. The same holds for
        // the whole-number settings below.
        var weights = Enum.GetValues<RiskSignal>().ToDictionary(s => s, s => (int)Number("w." + s, "Weight of " + RiskSettings.Describe(s)));
        var settings = new RiskSettings
        {
            Weights = weights,
            MediumFrom = (int)Number("mediumFrom", "Medium from"), HighFrom = (int)Number("highFrom", "High from"),
            RetentionDays = (int)Number("retentionDays", "Keep addresses"), YoungHours = (int)Number("youngHours", "Young account"),
            RefusalsFrom = (int)Number("refusalsFrom", "Refusals"), HumanTapsPerSecond = Number("humanTapsPerSecond", "Taps a second"),
            VideoSeconds = Number("videoSeconds", "Shortest video"),
            HoldFrom = Level("holdFrom"), WarnFrom = Level("warnFrom"), BlockFrom = Level("blockFrom"),
        };
        // Checked reports a broken rule by throwing ArgumentException, whose message joins the
        // parse errors. It runs even after a failed parse, so it may also object to a substituted
        // 0.
        try
        {
            settings.Checked();
        }
        catch (ArgumentException e)
        {
            errors.Add(e.Message);
        }
        // The refused settings are shown again rather than the stored ones, so the operator keeps
        // the other edits; a field that did not parse comes back as 0.
        if (errors.Count > 0) return await ShowAsync(r, settings, string.Join(" ", errors.Distinct()));
        // The audit entry goes along with the save and holds the full new settings as JSON, not
        // only what changed.
        await r.Server.Review.SaveSettingsAsync(app.Id, settings, r.AuditEntry("risk.settings", $"app #{app.Id}", settings.ToJson()));
        return Responses.SeeOther(Notices.After(PayoutPages.Path, "review-settings", app.Id));
    }
}
