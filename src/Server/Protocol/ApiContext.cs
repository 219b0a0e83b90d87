using System.Globalization;
using Microsoft.AspNetCore.Http;
using TapTree.Server.Domain;
using TapTree.Server.Storage;
using TapTree.Wire;

namespace TapTree.Server.Protocol;

/// <summary>One authenticated request: its app, its player (where the path needs one) and typed access to its fields.</summary>
internal sealed class ApiContext
{
    public required ServerServices Services { get; init; }
    public required AppInfo App { get; init; }
    /// <summary>Set by the pipeline once the player is found.</summary>
    public PlayerInfo? Player { get; set; }
    public required RequestFields Fields { get; init; }
    public required bool FromQuery { get; init; }
    public required string Path { get; init; }
    public required long Now { get; init; }

    /// <summary>The request's own signed time stamp.</summary>
    public required long Timestamp { get; init; }
    public required HttpRequest Request { get; init; }

    /// <summary>The configured public address, when there is one.</summary>
    public required string? ConfiguredBase { get; init; }

    /// <summary>The address clients reach this server at; made only for the replies that carry links.</summary>
    public string PublicBase => field ??= ConfiguredBase ?? $"{Request.Scheme}://{Request.Host}";

    /// <summary>A balance read together with the player (see <see cref="ApiRoute.BalanceField"/>).</summary>
    public (string DataKey, long Amount)? Balance { get; set; }

    /// <summary>The claim a state change makes, so that its replays change nothing.</summary>
    public Claim Claim => new(Timestamp, App.Id, Path, Fields[Signer.SignKey]!);

    /// <summary>The client's address as the sign-up limit counts it (see <see cref="ClientAddresses.Of"/>).</summary>
    public string ClientAddress => ClientAddresses.Of(Request.HttpContext);

    public PlayerInfo RequirePlayer() => Player ?? throw new Refusal(ReqCode.NotLoggedIn);

    /// <summary>A required text field.</summary>
    public string Text(string name, int maxLength) =>
        OptionalText(name, maxLength) ?? throw Refusal.Parameter($"缺少字段 {name}", $"The field \"{name}\" is missing.");

    /// <summary>A text field that may be absent.</summary>
    public string? OptionalText(string name, int maxLength)
    {
        if (!Fields.TryGet(name, out var value)) return null;
        if (value.IsNumber) throw Refusal.Parameter($"字段 {name} 必须是文本", $"The field \"{name}\" must be a text.");
        if (value.Text.Length > maxLength)
            throw Refusal.Parameter($"字段 {name} 超过 {maxLength} 个字符", $"The field \"{name}\" is longer than {maxLength} characters.");
        return value.Text;
    }

    /// <summary>A required non-negative amount, as micro-units.</summary>
    public long Amount(string name) => Amounts.ParseMicros(NumberText(name))
        ?? throw Refusal.Parameter($"字段 {name} 必须是 0 到 10^12 之间的数字", $"The field \"{name}\" must be a number from 0 to 10^12.");

    /// <summary>A required 32-bit integer.</summary>
    public int Integer(string name) => int.TryParse(NumberText(name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
        ? value
        : throw Refusal.Parameter($"字段 {name} 必须是整数", $"The field \"{name}\" must be a whole number.");

    /// <summary>A data key the app knows.</summary>
    public DataKeyInfo DataKey(string name)
    {
        var key = Text(name, 64);
        return App.FindDataKey(key) ?? throw Refusal.Parameter($"未知的数据键 {key}", $"The data key \"{key}\" is unknown.");
    }

    /// <summary>Runs a state change once per signature (see <see cref="ReplayGuard"/>); success answers <paramref name="successReply"/>.</summary>
    public Task<string> OnceAsync(string successReply, Func<DbSession, Task> work) =>
        ReplayGuard.RunOnceAsync(this, successReply, work);

    public string Absolute(string stored) => Assets.Absolute(stored, PublicBase);

    // Numbers travel as JSON numbers; a query has no types, so there its digits count too.
    private string NumberText(string name)
    {
        if (!Fields.TryGet(name, out var value)) throw Refusal.Parameter($"缺少字段 {name}", $"The field \"{name}\" is missing.");
        if (!value.IsNumber && !FromQuery) throw Refusal.Parameter($"字段 {name} 必须是数字", $"The field \"{name}\" must be a number.");
        return value.Text;
    }
}
