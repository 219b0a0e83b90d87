using Microsoft.Extensions.Configuration;

namespace TapTree.Server.OperatorConsole;

/// <summary>
/// The console's configuration: "Console:Enabled" (default true), "Console:AdminUser" (the first
/// operator, default "admin"), "Console:AdminPassword" (its password; generated on first run when
/// absent), "Console:ResetAdminPassword" (true sets that operator's password anew at start) and
/// "Console:SecureCookies" (true marks the cookies Secure even when the request reached this server
/// as plain HTTP, for a proxy that ends TLS in front of it; otherwise they are Secure over HTTPS).
/// "Console:MaxImageBytes" and "Console:MaxVideoBytes" bound uploaded pictures and videos.
/// </summary>
public sealed record ConsoleSettings(bool Enabled, string AdminUser, string? AdminPassword, bool ResetAdminPassword, bool SecureCookies)
{
    public Domain.UploadLimits Uploads { get; init; } = Domain.UploadLimits.Default;

    public const string PasswordFile = "console-admin-password.txt";

    public static ConsoleSettings From(IConfiguration configuration)
    {
        var section = configuration.GetSection("Console");
        var user = section["AdminUser"] is { Length: > 0 } name ? name.Trim() : "admin";
        if (Domain.OperatorAccess.Operators.CheckUsername(user) is { } problem) throw new InvalidOperationException("Console:AdminUser: " + problem);
        return new ConsoleSettings(
            section.GetValue("Enabled", true), user,
            string.IsNullOrEmpty(section["AdminPassword"]) ? null : section["AdminPassword"],
            section.GetValue("ResetAdminPassword", false), section.GetValue("SecureCookies", false))
        {
            Uploads = new Domain.UploadLimits(Positive(section, "MaxImageBytes", Domain.UploadLimits.Default.MaxImageBytes),
                Positive(section, "MaxVideoBytes", Domain.UploadLimits.Default.MaxVideoBytes)),
        };
    }

    private static long Positive(IConfigurationSection section, string name, long fallback)
    {
        var value = section.GetValue(name, fallback);
        return value > 0 ? value : throw new InvalidOperationException($"Console:{name} must be a positive number of bytes.");
    }

    // The password must never reach a log through a printed record.
    public override string ToString() => $"ConsoleSettings {{ Enabled = {Enabled}, AdminUser = {AdminUser} }}";
}
