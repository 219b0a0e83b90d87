using System.Diagnostics;
using System.Globalization;
using TapTree.Engine.Platform;

namespace TapTree.Engine.Rendering;

/// <summary>One face of a font file: collections (.ttc) hold several, numbered from 0.</summary>
public readonly record struct FontFile(string Path, int Index = 0)
{
    public override string ToString() => Index == 0 ? Path : $"{Path}#{Index}";
}

/// <summary>
/// Finds font files and what they cover through the fontconfig tools (fc-match, fc-list, fc-query).
/// Every answer is cached; when the tools are missing, every query answers "nothing".
/// </summary>
public static class FontConfig
{
    private static readonly Dictionary<string, FontFile?> Matches = new(StringComparer.Ordinal);
    private static readonly Dictionary<FontFile, CodepointSet?> Coverages = new();
    private static readonly object Gate = new();
    private static bool _toolsMissing;

    /// <summary>The face fontconfig picks for a pattern such as "sans-serif:bold", if its file exists.</summary>
    public static FontFile? Match(string pattern)
    {
        lock (Gate)
        {
            if (Matches.TryGetValue(pattern, out var known)) return known;
            var face = ParseFace(Run("fc-match", "-f", "%{file}|%{index}", pattern));
            Matches[pattern] = face;
            return face;
        }
    }

    /// <summary>The codepoints a face has glyphs for; null when it cannot be queried.</summary>
    public static CodepointSet? Coverage(FontFile file)
    {
        lock (Gate)
        {
            if (Coverages.TryGetValue(file, out var known)) return known;
            var text = Run("fc-query", "-i", file.Index.ToString(CultureInfo.InvariantCulture), "-f", "%{charset}", file.Path);
            var set = string.IsNullOrWhiteSpace(text) ? null : CodepointSet.ParseFontconfig(text);
            Coverages[file] = set;
            return set;
        }
    }

    /// <summary>An installed face with a glyph for <paramref name="codepoint"/>, preferring the style asked for.</summary>
    public static FontFile? FindCovering(int codepoint, bool bold)
    {
        var hex = codepoint.ToString("x", CultureInfo.InvariantCulture);
        var preferred = Match($"sans-serif:{(bold ? "bold" : "regular")}:charset={hex}");
        if (preferred is { } p && Coverage(p)?.Contains(codepoint) == true) return preferred;
        FontFile? listed;
        lock (Gate)
        {
            var key = "list:" + hex;
            if (!Matches.TryGetValue(key, out listed))
            {
                listed = Run("fc-list", "-f", "%{file}|%{index}\n", ":charset=" + hex)?
                    .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                    .Select(ParseFace)
                    .Where(f => f != null)
                    .OrderBy(f => f!.Value.Path, StringComparer.Ordinal)
                    .FirstOrDefault();
                Matches[key] = listed;
            }
        }
        return listed;
    }

    /// <summary>Reads "path|index" as fontconfig prints it; null unless the file exists.</summary>
    internal static FontFile? ParseFace(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var bar = text.LastIndexOf('|');
        var path = (bar < 0 ? text : text[..bar]).Trim();
        var index = bar < 0 || !int.TryParse(text[(bar + 1)..].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? 0 : i;
        return path.Length > 0 && File.Exists(path) ? new FontFile(path, Math.Max(index, 0)) : null;
    }

    private static string? Run(string tool, params string[] args)
    {
        if (_toolsMissing) return null;
        try
        {
            var info = new ProcessStartInfo(tool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                Log.Warning($"{tool} did not answer within 5 s");
                return null;
            }
            return p.ExitCode == 0 ? output.Result : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            _toolsMissing = true;
            Log.Warning("fontconfig tools are not installed; text falls back to the built-in font");
            return null;
        }
    }
}
