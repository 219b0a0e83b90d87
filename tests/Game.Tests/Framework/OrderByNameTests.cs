/*
 * Scans the game's C# sources for calls that order an operation by name, and checks by reflection
 * that the target class has it. Problems drives the work: CodeOnly blanks comments and stray
 * string text, Untyped finds call forms that hide the class, and Orders cuts typed calls into
 * class, name and arguments. Resolve then turns the name expression into a plain name, Arity
 * counts the written arguments, and Declares looks for a match on the class. The tests run this
 * over the source tree, over known calls and over single lines of code. It reads text from disk,
 * so it needs the repository above the test's output folder.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Loom;

namespace TapTree.Game.Tests.Framework;

/// <summary>
/// Views and controllers are ordered by the name of an operation, so a rename or a typo would only
/// show as a logged error at run time. Every such call in the game names its operation with nameof or
/// a constant next to the target, and this walk fails on any name the target class no longer has.
/// </summary>
public sealed partial class OrderByNameTests
{
    /// <summary>
    /// Classes, constants and operations are looked up in this built assembly while the calls are
    /// read from source text, so a stale build can report names that the sources already agree on.
    /// </summary>
    private static readonly Assembly Game = typeof(TapTree.Game.Screens.MenuView).Assembly;

    [Fact]
    public void EveryOrderInTheGameResolves()
    {
        // The path prefix added here and the line number from Problems together give entries of
        // the form file:line: text.
        var game = Path.Combine(RepositoryRoot(), "src", "Game");
        var problems = SourceFiles(game)
            .SelectMany(file => Problems(File.ReadAllText(file)).Select(p => $"{Path.GetRelativePath(game, file)}:{p}"))
            .ToList();
        Assert.True(problems.Count == 0, "Orders by name that do not resolve:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void TheWalkSeesTheNamedOperations()
    {
        // Guards the guard: the tree's rain offer and the material panel's two orders must be among the calls found.
        var game = Path.Combine(RepositoryRoot(), "src", "Game");
        // Resolve is applied so that a constant counts under its value: OpenMaterialPanel is found
        // even where the call names MenuView.OpenMaterialPanelOrder.
        var names = SourceFiles(game).SelectMany(file => Orders(File.ReadAllText(file))).Select(o => Resolve(o.Name)).ToList();
        Assert.Contains("OpenMaterialPanel", names);
        Assert.Contains("GetManure", names);
        Assert.Contains("GetRain", names);
    }

    /// <summary>
    /// Each row is a label, one line of source and a fragment of the expected problem, with null
    /// where the line must pass. The "wrong class" row shows that the name is checked against the
    /// type argument, not against the class inside nameof.
    /// </summary>
    public static TheoryData<string, string, string?> Sources => new()
    {
        { "nameof", "ViewService.Instance?.OrderView<MenuView>(nameof(MenuView.GetRain), []);", null },
        { "constant next to a private target", "x.OrderView<MenuView>(MenuView.OpenMaterialPanelOrder, [\"Rain\"]);", null },
        { "arguments counted", "x.OrderView<TreeFxView>(nameof(TreeFxView.ShowManureEffect), [() => Done(a, b)]);", null },
        { "renamed target", "x.OrderView<MenuView>(nameof(MenuView.GetRian), []);", "MenuView has no GetRian taking 0" },
        { "wrong class", "x.OrderView<TreeFxView>(nameof(GameView.AutoTouch), []);", "TreeFxView has no AutoTouch taking 0" },
        { "wrong argument count", "x.OrderView<MenuView>(nameof(MenuView.GetRain), [1]);", "MenuView has no GetRain taking 1" },
        { "string literal", "x.OrderView<MenuView>(\"GetRain\", []);", "name \"GetRain\" is a literal" },
        { "unknown constant", "x.OrderView<MenuView>(MenuView.Missing, []);", "no constant MenuView.Missing" },
        { "arguments not written out", "x.OrderView<MenuView>(nameof(MenuView.GetRain), args);", "arguments args are not written out" },
        { "reached by a string class name", "x.OrderViewByName(\"MenuView\", nameof(MenuView.GetRain), []);", "reach the class by its type" },
        { "called by name directly", "view.callMethod(\"GetRain\", []);", "reach the class by its type" },
        { "comment", "// x.OrderView<MenuView>(\"GetRian\", []);", null },
        { "text in a string", "var s = \"x.OrderView<MenuView>(\\\"GetRian\\\", [])\";", null },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void OrdersAreCheckedInEveryForm(string form, string source, string? problem)
    {
        // A bad line must give exactly one problem, so a call that two checks report at once also
        // fails here.
        var found = Problems(source).ToList();
        if (problem == null) Assert.True(found.Count == 0, $"{form}: {string.Join(" | ", found)}");
        else Assert.True(found.Count == 1 && found[0].Contains(problem, StringComparison.Ordinal), $"{form}: [{string.Join(" | ", found)}]");
    }

    /// <summary>
    /// Name and Arguments hold the raw text of the two arguments, such as nameof(MenuView.GetRain)
    /// and []; Class is the last part of the type name, without a namespace.
    /// </summary>
    private sealed record Order(int Line, string Class, string Name, string Arguments);

    /// <summary>
    /// Yields one text per bad call. The checks for one order run from its name to its arguments to
    /// its target and stop at the first failure, because each needs the result of the one before.
    /// </summary>
    private static IEnumerable<string> Problems(string source)
    {
        var code = CodeOnly(source);
        // These forms give no type to look the name up on, so the call is reported whatever name
        // it uses.
        foreach (Match m in Untyped().Matches(code))
            yield return $"{LineOf(code, m.Index)}: {m.Value.TrimStart('.').Split('(')[0].Trim()}: reach the class by its type, as OrderView<T>(nameof(T.Operation), [...])";
        foreach (var order in Orders(source))
        {
            if (order.Name.StartsWith('"'))
            {
                yield return $"{order.Line}: name {order.Name} is a literal: write nameof or a constant next to the target";
                continue;
            }
            var name = Resolve(order.Name);
            if (name == null)
            {
                yield return $"{order.Line}: no constant {order.Name}";
                continue;
            }
            var arity = Arity(order.Arguments);
            if (arity == null)
            {
                yield return $"{order.Line}: arguments {order.Arguments} are not written out as [...], so their count cannot be checked";
                continue;
            }
            // An unknown class and a missing operation share one message, since either way the
            // order has nothing to reach.
            var target = Game.GetTypes().FirstOrDefault(t => t.Name == order.Class);
            if (target == null || !Declares(target, name, arity.Value))
                yield return $"{order.Line}: {order.Class} has no {name} taking {arity}";
        }
    }

    /// <summary>
    /// Finds the typed calls and reads their arguments from the character after the opening
    /// parenthesis, where the Typed match ends.
    /// </summary>
    private static IEnumerable<Order> Orders(string source)
    {
        var code = CodeOnly(source);
        foreach (Match m in Typed().Matches(code))
        {
            var args = Arguments(code, m.Index + m.Length);
            // An order is a name and an argument list. Calls with another number of arguments
            // yield nothing, and so does an empty call, which Split reports as one empty part.
            if (args.Count != 2) continue;
            yield return new Order(LineOf(code, m.Index), m.Groups["class"].Value.Split('.')[^1], args[0], args[1]);
        }
    }

    // nameof(A.B) names B; A.B or B alone is a string constant of the game.
    private static string? Resolve(string expression)
    {
        // The member is returned unchecked here; whether the target class has it is left to
        // Declares.
        var nameOf = NameOf().Match(expression);
        if (nameOf.Success) return nameOf.Groups["member"].Value;
        var parts = expression.Split('.');
        // With a dotted name, the part before the last must be the holder's simple name; a bare
        // name is searched for in the whole assembly. Non-public fields are included, so a private
        // constant resolves too.
        var holders = parts.Length > 1 ? Game.GetTypes().Where(t => t.Name == parts[^2]) : Game.GetTypes();
        return holders
            .Select(t => t.GetField(parts[^1], BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .FirstOrDefault(f => f is { IsLiteral: true } && f.FieldType == typeof(string))
            ?.GetRawConstantValue() as string;
    }

    // The lookup the order itself makes: an instance operation of the class or a base, public or not.
    private static bool Declares(Type type, string name, int arity)
    {
        // DeclaredOnly with the walk up BaseType is needed because reflection on a derived type
        // does not return the private methods of its bases. Parameters are compared by count, not
        // by type.
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null; t = t.BaseType)
            if (t.GetMethods(declared).Any(m => m.Name == name && m.GetParameters().Length == arity)) return true;
        return false;
    }

    /// <summary>
    /// Null means the count cannot be read from the text, as with a variable named args. The empty
    /// list is handled apart because Split would count it as one part: [] gives 0, and [() =&gt;
    /// Done(a, b)] gives 1.
    /// </summary>
    private static int? Arity(string arguments)
    {
        if (!arguments.StartsWith('[') || !arguments.EndsWith(']')) return null;
        var inner = arguments[1..^1].Trim();
        return inner.Length == 0 ? 0 : Split(inner).Count;
    }

    /// <summary>
    /// Reads from just after an opening parenthesis to the bracket that closes it. Inner brackets
    /// raise the depth, so a closing one ends the scan when the depth is 0.
    /// </summary>
    private static List<string> Arguments(string code, int at)
    {
        var depth = 0;
        var end = at;
        for (; end < code.Length; end++)
        {
            if (code[end] is '(' or '[' or '{') depth++;
            else if (code[end] is ')' or ']' or '}' && depth-- == 0) break;
        }
        return Split(code[at..end]);
    }

    /// <summary>
    /// Splits at commas outside brackets: "nameof(A.B), [1, 2]" gives two parts, since the second
    /// comma stands at depth 1. The rest after the last comma is added even when empty.
    /// </summary>
    private static List<string> Split(string list)
    {
        var parts = new List<string>();
        var depth = 0;
        var start = 0;
        for (var i = 0; i < list.Length; i++)
        {
            if (list[i] is '(' or '[' or '{') depth++;
            else if (list[i] is ')' or ']' or '}') depth--;
            else if (list[i] == ',' && depth == 0)
            {
                parts.Add(list[start..i].Trim());
                start = i + 1;
            }
        }
        parts.Add(list[start..].Trim());
        return parts;
    }

    // The source with comments blanked, and the text of string literals kept only where it stands as an argument.
    private static string CodeOnly(string source)
    {
        var code = new StringBuilder(source.Length);
        for (var i = 0; i < source.Length; i++)
        {
            // A comment becomes spaces but keeps its newlines, so LineOf gives the same line for
            // the blanked code as for the source. One without an end runs to the end of the text.
            if (source[i] == '/' && i + 1 < source.Length && source[i + 1] is '/' or '*')
            {
                var close = source[i + 1] == '/' ? "\n" : "*/";
                var end = source.IndexOf(close, i + 2, StringComparison.Ordinal);
                end = end < 0 ? source.Length : end + close.Length;
                foreach (var c in source[i..end]) code.Append(c == '\n' ? '\n' : ' ');
                // The loop adds one itself, so this resumes at the first character after the
                // comment.
                i = end - 1;
            }
            else if (source[i] == '"')
            {
                // A backslash moves two characters on, so an escaped quote does not end the
                // literal.
                var end = i + 1;
                while (end < source.Length && source[end] != '"') end += source[end] == '\\' ? 2 : 1;
                var text = source[i..Math.Min(end + 1, source.Length)];
                var before = source[..i].TrimEnd();
                // A literal after an opening bracket or a comma may be an operation's name and
                // must stay readable for the literal check. Elsewhere it becomes underscores of
                // the same length, so a call quoted inside a string is not taken for a call.
                var argument = before.EndsWith('(') || before.EndsWith(',') || before.EndsWith('[');
                code.Append(argument ? text : '"' + new string('_', text.Length - 2) + '"');
                i = end;
            }
            else code.Append(source[i]);
        }
        return code.ToString();
    }

    private static int LineOf(string code, int index) => code.AsSpan(0, index).Count('\n') + 1;

    /// <summary>
    /// The folder names are tested on the path below the game folder, so a parent directory named
    /// bin does not exclude everything.
    /// </summary>
    private static IEnumerable<string> SourceFiles(string game) =>
        Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories)
            .Where(file => !Path.GetRelativePath(game, file).Split(Path.DirectorySeparatorChar)
                .Any(part => part is "obj" or "bin" or "framework"));

    /// <summary>
    /// Climbs from the test's output folder to the nearest parent holding the solution file, and
    /// throws if it reaches the root without one, so a wrong location cannot pass as an empty scan.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TapTree.sln"))) return dir.FullName;
        throw new InvalidOperationException("TapTree.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Ends with the opening parenthesis, because Orders starts reading arguments at the match's
    /// end.
    /// </summary>
    [GeneratedRegex(@"\.Order(View|Controller)\s*<\s*(?<class>[\w.]+)\s*>\s*\(")]
    private static partial Regex Typed();

    /// <summary>
    /// The last alternative wants a comma after a first argument without brackets, so a plain
    /// Order() call does not match.
    /// </summary>
    [GeneratedRegex(@"\.(Order(View|Controller)(ByType|ByName)\s*\(|callMethod\s*\(|[Oo]rder\s*\([^(),]+,)")]
    private static partial Regex Untyped();

    /// <summary>
    /// Takes the last part of a dotted name and is anchored at both ends, so an expression that
    /// merely contains nameof falls through to the constant lookup.
    /// </summary>
    [GeneratedRegex(@"^nameof\(\s*(?:[\w.]+\.)?(?<member>\w+)\s*\)$")]
    private static partial Regex NameOf();
}
