/*
 * Scans the server's source files for string literals shaped like SQL and fails when one lies
 * outside the folders in SqlFolders. ServerSources supplies the files, StringLiterals yields each
 * literal with its line, and LooksLikeSql tests the text against one regex. The two theories pin
 * these last two steps apart from each other, on small fixed inputs, so a wrong scan can be traced
 * either to the reading of literals or to the pattern.
 */
using System.Text.RegularExpressions;
using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests;

/// <summary>
/// SQL is written in the server's Domain and Storage folders only: endpoints, the protocol and the
/// console call domain operations. A statement in a string literal anywhere else fails the build's tests.
/// </summary>
public sealed partial class SqlPlacementTests
{
    /// <summary>
    /// Compared, case included, with the first segment of a file's relative path, so a name added
    /// here exempts that folder's whole subtree.
    /// </summary>
    private static readonly string[] SqlFolders = ["Domain", "Storage"];

    [Fact]
    public void NoStatementOutsideDomainAndStorage()
    {
        var server = ServerSources.Folder;
        var misplaced = ServerSources.Files(server)
            .Where(file => !InSqlFolder(server, file))
            .SelectMany(file => StringLiterals.In(File.ReadAllText(file))
                .Where(literal => LooksLikeSql(literal.Text))
                .Select(literal => $"{Path.GetRelativePath(server, file)}:{literal.Line}: {literal.Text.Trim()}"))
            .ToList();
        Assert.True(misplaced.Count == 0, "SQL belongs in Domain or Storage:\n" + string.Join("\n", misplaced));
    }

    [Fact]
    public void TheScanSeesTheServersSql()
    {
        // Guards the guard: if the scan found no files or missed their statements, the test above would pass on anything.
        var server = ServerSources.Folder;
        // Both folders go into one list, and a single matching literal in either is enough to
        // pass.
        var storage = ServerSources.Files(server).Where(file => InSqlFolder(server, file)).ToList();
        Assert.Contains(storage, file => StringLiterals.In(File.ReadAllText(file)).Any(literal => LooksLikeSql(literal.Text)));
    }

    /// <summary>
    /// Expected texts come in the order the literals end: one nested in a hole precedes the literal
    /// around it. Backslash escapes stay as written, while doubled verbatim quotes and doubled
    /// braces collapse to one. A hole leaves one space, so "SELECT {Columns} FROM" becomes SELECT,
    /// three spaces, FROM.
    /// </summary>
    public static TheoryData<string, string, string[]> Sources => new()
    {
        { "regular", """var q = "SELECT id FROM players WHERE app_id = @a";""", ["SELECT id FROM players WHERE app_id = @a"] },
        { "escaped quote", """var q = "say \"DELETE FROM x\"";""", ["say \\\"DELETE FROM x\\\""] },
        { "verbatim", "var q = @\"UPDATE players\n SET flag = 1\";", ["UPDATE players\n SET flag = 1"] },
        { "verbatim doubled quote", "var q = @\"a \"\"b\"\" c\";", ["a \"b\" c"] },
        { "interpolated with a hole", """var q = $"SELECT {Columns} FROM t WHERE id = {id}";""", ["SELECT   FROM t WHERE id =  "] },
        { "literal nested in a hole", """var q = $"x {(a ? "INSERT INTO t" : "")} y";""", ["INSERT INTO t", "", "x   y"] },
        { "escaped braces", """var q = $"{{INSERT INTO t}}";""", ["{INSERT INTO t}"] },
        { "raw", "var q = \"\"\"\n    CREATE TABLE t (a TEXT)\n    \"\"\";", ["\n    CREATE TABLE t (a TEXT)\n    "] },
        { "raw with quotes inside", "var q = \"\"\"a \"\" b\"\"\";", ["a \"\" b"] },
        { "line comment", "// DELETE FROM players\nvar a = 1;", [] },
        { "block comment", "/* \"SELECT 1\" */ var a = 1;", [] },
        { "character literals", "var a = '\"'; var b = '\\''; var c = \"VACUUM\";", ["VACUUM"] },
        { "empty literal", "var a = \"\"; var b = \"PRAGMA x\";", ["", "PRAGMA x"] },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void LiteralsAreFoundInEveryForm(string form, string source, string[] expected)
    {
        // SequenceEqual checks order and count too, so a missed or extra empty literal fails; the
        // form only labels the message.
        Assert.True(expected.SequenceEqual(StringLiterals.In(source).Select(l => l.Text)),
            $"{form}: got [{string.Join(" | ", StringLiterals.In(source).Select(l => l.Text))}]");
    }

    /// <summary>
    /// Fragments such as a lone WHERE clause count, because statements may be joined from pieces. A
    /// bare "DELETE" does not, since the pattern wants FROM after it, and "Select a role" fails on
    /// its case.
    /// </summary>
    public static TheoryData<string, bool> Texts => new()
    {
        { "SELECT MAX(locked_until) FROM console_login_failures", true },
        { "INSERT INTO console_audit (operator_id) VALUES (@o)", true },
        { "UPDATE console_operators SET role = @r", true },
        { "ON CONFLICT (scope) DO UPDATE SET ", true },
        { "DELETE FROM console_sessions WHERE token_hash = @h", true },
        { "CREATE UNIQUE INDEX a ON b (c)", true },
        { "ALTER TABLE console_operators ADD COLUMN role TEXT", true },
        { "DROP TABLE t", true },
        { "WHERE id = @id", true },
        { "SELECT pg_advisory_xact_lock(@k)", true },
        { "Select a role for the operator.", false },
        { "Update the settings, then delete the file.", false },
        { "Created", false },
        { "DELETE", false },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void StatementsAreToldFromProse(string text, bool sql) => Assert.Equal(sql, LooksLikeSql(text));

    // Upper-case keywords in the shapes statements take: prose, HTML and HTTP method names do not match.
    [GeneratedRegex(@"\b(SELECT\s+\S|INSERT\s+INTO|UPDATE\s+\S+\s+SET|DO\s+UPDATE|DELETE\s+FROM|(CREATE|DROP|ALTER)(\s+UNIQUE)?\s+(TABLE|INDEX|VIEW|FUNCTION|TRIGGER)|CREATE\s+OR\s+REPLACE|ON\s+CONFLICT|WHERE\s+\S|PRAGMA\s|VACUUM\b)")]
    private static partial Regex Statement();

    private static bool LooksLikeSql(string text) => Statement().IsMatch(text);

    /// <summary>
    /// "Storage/Sub/A.cs" gives "Storage" and matches; a file directly in the server folder gives
    /// its own file name and so counts as outside.
    /// </summary>
    private static bool InSqlFolder(string server, string file) =>
        SqlFolders.Contains(Path.GetRelativePath(server, file).Split(Path.DirectorySeparatorChar)[0]);
}
