using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using TapTree.Server.Domain.OperatorAccess;

namespace TapTree.Server.OperatorConsole.Security;

/// <summary>
/// Makes sure the operator named in the settings exists. Without a configured password one is
/// generated; only its hash is stored, and the password itself goes once to a file in the data
/// folder that only the owner may read. It is never logged.
/// </summary>
internal static class FirstOperator
{
    // No look-alikes (0/O, 1/l/I): the password is read from a file and typed by a person.
    private const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnpqrstuvwxyz23456789";

    public static async Task EnsureAsync(ConsoleServices console, ConsoleSettings settings, string dataDir)
    {
        var existing = await console.Operators.FindAsync(settings.AdminUser);
        if (existing is not null && !settings.ResetAdminPassword) return;
        var password = settings.AdminPassword ?? RandomNumberGenerator.GetString(Alphabet, 20);
        var file = Path.Combine(dataDir, ConsoleSettings.PasswordFile);
        if (existing is null)
        {
            // Several instances may start together on one database: only the one whose insert wins tells its password.
            if (await console.Operators.CreateAsync(settings.AdminUser, password, OperatorRole.Administrator) is null) return;
            await console.Audit.RecordAsync(null, "server", "operator.create", settings.AdminUser, "first operator from the settings", "");
        }
        else
        {
            await console.Operators.SetPasswordAsync(existing.Id, password);
            await console.Sessions.EndOthersAsync(existing.Id, null);
            await console.Audit.RecordAsync(null, "server", "operator.password", settings.AdminUser, "reset at start (Console:ResetAdminPassword)", "");
            // The reset is the way back in when no administrator can sign in: it restores the powers too.
            await console.Operators.SetDisabledAsync(existing.Id, false,
                console.Audit.Entry(null, "server", "operator.enable", settings.AdminUser, "reset at start (Console:ResetAdminPassword)", ""));
            await console.Operators.SetRoleAsync(existing.Id, OperatorRole.Administrator,
                console.Audit.Entry(null, "server", "operator.role", settings.AdminUser, "administrator, reset at start (Console:ResetAdminPassword)", ""));
        }
        if (settings.AdminPassword is not null)
        {
            console.Log.LogInformation("Console: operator \"{User}\" has the configured password", settings.AdminUser);
            return;
        }
        WritePrivately(file, $"TapTree console operator\nuser name: {settings.AdminUser}\npassword: {password}\n" +
                             "Sign in, change the password on the Operators page, then delete this file.\n");
        console.Log.LogWarning("Console: operator \"{User}\" got a generated password, written to {File} (readable by the owner only)",
            settings.AdminUser, file);
    }

    private static void WritePrivately(string file, string text)
    {
        var temporary = file + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        File.Delete(temporary);
        using (var writer = new StreamWriter(temporary, new System.Text.UTF8Encoding(false), options)) writer.Write(text);
        File.Move(temporary, file, overwrite: true);
    }
}
