using System.Diagnostics;
using System.Globalization;
using TapTree.Engine.Platform;

namespace TapTree.Engine.Rendering;

/// <summary>
/// Finds font files and what they cover through the fontconfig tools (fc-match, fc-list, fc-query).
/// Every answer is cached; when the tools are missing, every query answers "nothing".
/// </summary>
public static class FontConfig
{
    private static readonly Dictionary<string, string?> Matches = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, CodepointSet?> Coverages = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    private static bool _toolsMissing;

    /// <summary>The file fontconfig picks for a pattern such as "sans-serif:bold", if it exists.</summary>
    public static string? Match(string pattern)
    {
        lock (Gate)
        {
            if (Matches.TryGetValue(pattern, out var known)) return known;
            var file = Run("fc-match", "-f", "%{file}", pattern)?.Trim();
            if (string.IsNullOrEmpty(file) || !File.Exists(file)) file = null;
            Matches[pattern] = file;
            return file;
        }
    }

    /// <summary>The codepoints a font file has glyphs for; null when it cannot be queried.</summary>
    public static CodepointSet? Coverage(string file)
    {
        lock (Gate)
        {
            if (Coverages.TryGetValue(file, out var known)) return known;
            var text = Run("fc-query", "-i", "0", "-f", "%{charset}", file);
            var set = string.IsNullOrWhiteSpace(text) ? null : CodepointSet.ParseFontconfig(text);
            Coverages[file] = set;
            return set;
        }
    }

    /// <summary>An installed font file with a glyph for <paramref name="codepoint"/>, preferring the style asked for.</summary>
    public static string? FindCovering(int codepoint, bool bold)
    {
        var hex = codepoint.ToString("x", CultureInfo.InvariantCulture);
        var preferred = Match($"sans-serif:{(bold ? "bold" : "regular")}:charset={hex}");
        if (preferred != null && Coverage(preferred)?.Contains(codepoint) == true) return preferred;
        string? listed;
        lock (Gate)
        {
            var key = "list:" + hex;
            if (!Matches.TryGetValue(key, out listed))
            {
                listed = Run("fc-list", "-f", "%{file}\n", ":charset=" + hex)?
                    .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                    .Where(File.Exists)
                    .OrderBy(f => f, StringComparer.Ordinal)
                    .FirstOrDefault();
                Matches[key] = listed;
            }
        }
        return listed;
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
