using System.Text.RegularExpressions;
using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests;

/// <summary>
/// Which database is in use is known in the server's Storage folder only: everything else asks
/// Storage (the change store, the coalesced reads and writes, the turn-taking, the SQL spelling) and
/// never branches on the kind itself nor reaches a provider's own types. Comments and string
/// literals are passed over.
/// </summary>
public sealed partial class StorageBoundaryTests
{
    [Fact]
    public void NoBranchOnTheDatabaseKindOutsideStorage()
    {
        var server = ServerSources.Folder;
        var found = ServerSources.Files(server)
            .Where(file => !InStorage(server, file))
            .SelectMany(file => Leaks(File.ReadAllText(file)).Select(leak => $"{Path.GetRelativePath(server, file)}:{leak.Line}: {leak.Text}"))
            .ToList();
        Assert.True(found.Count == 0, "Only Storage may tell the databases apart:\n" + string.Join("\n", found));
    }

    [Fact]
    public void TheScanSeesStoragesOwnBranches()
    {
        // Guards the guard: Storage does tell them apart, so a scan that finds nothing there is blind.
        var server = ServerSources.Folder;
        Assert.Contains(ServerSources.Files(server).Where(file => InStorage(server, file)), file => Leaks(File.ReadAllText(file)).Any());
    }

    public static TheoryData<string, string, bool> Sources => new()
    {
        { "the kind named", "if (settings.Provider == StorageProvider.Sqlite) Prepare();", true },
        { "the kind named with spaces", "var pg = StorageProvider . Postgres;", true },
        { "the kind compared", "var batch = database.Provider != x ? 64 : 1024;", true },
        { "the kind switched on", "var n = session.Provider switch { _ => 1 };", true },
        { "the kind matched", "if (s.Provider is var p) Run();", true },
        { "a provider's connection", "using var c = new NpgsqlConnection(text);", true },
        { "a provider's namespace", "using Microsoft.Data.Sqlite;", true },
        { "SQLite's writer", "var rows = session.Writer ?? throw new X();", true },
        { "the kind only logged", "logger.Log(\"{Provider} storage\", settings.Provider);", false },
        { "the kind as a type", "public sealed record ServerSettings(StorageProvider Provider);", false },
        { "in a comment", "// On PostgreSQL (StorageProvider.Postgres) batches run at once\nvar a = 1;", false },
        { "in a block comment", "/* if (Provider == StorageProvider.Sqlite) */ var a = 1;", false },
        { "in a string", "var t = \"Provider == StorageProvider.Sqlite\";", false },
        { "in a verbatim string", "var t = @\"using Npgsql; \"\" Writer\";", false },
        { "a body writer", "var writer = response.BodyWriter;", false },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void BranchesAreToldFromTheRest(string form, string source, bool leak) => Assert.True(leak == Leaks(source).Any(), form);

    private static IEnumerable<(int Line, string Text)> Leaks(string source)
    {
        var code = Uncommented().Replace(source, m => new string('\n', m.Value.Count(c => c == '\n')));
        return code.Split('\n').Select((text, i) => (Line: i + 1, Text: text.Trim())).Where(line => Leak().IsMatch(line.Text));
    }

    // Comments, string and character literals, each as a whole (raw, verbatim, regular).
    [GeneratedRegex("(?s)\"\"\".*?\"\"\"|@\"(?:[^\"]|\"\")*\"|\\$?\"(?:[^\"\\\\\\n]|\\\\.)*\"|'(?:[^'\\\\\\n]|\\\\.)+'|//[^\\n]*|/\\*.*?\\*/")]
    private static partial Regex Uncommented();

    // The kind's members, a comparison, match or switch on a Provider, the providers' own types and SQLite's writer.
    [GeneratedRegex(@"\bStorageProvider\s*\.\s*(Sqlite|Postgres)\b|\bProvider\s*(==|!=|is\b|switch\b)|\bNpgsql|\bSqlite(Connection|Command|Exception)\b|Microsoft\.Data\.Sqlite|\.Writer\b")]
    private static partial Regex Leak();

    private static bool InStorage(string server, string file) => Path.GetRelativePath(server, file).Split(Path.DirectorySeparatorChar)[0] == "Storage";
}
