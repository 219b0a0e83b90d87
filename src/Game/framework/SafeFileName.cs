using System.Text;

namespace Loom;

/// <summary>
/// The name a downloaded file is stored under, taken from its address: only the last path segment,
/// percent-escapes decoded first, with anything that could leave the folder or trouble a file system
/// taken out. A server-given address therefore cannot write outside the folder it is saved into.
/// </summary>
public static class SafeFileName
{
    /// <summary>Used when nothing safe is left of the address's last segment.</summary>
    public const string Fallback = "download";

    private const int MaxLength = 120;

    private static readonly HashSet<string> ReservedOnWindows = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    public static string FromUrl(string url)
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) && !uri.IsFile ? uri.AbsolutePath : StripQuery(url);
        return FromSegment(Uri.UnescapeDataString(LastPart(path)));
    }

    /// <summary>A decoded name made safe: its last part after any separator, without special characters.</summary>
    public static string FromSegment(string decoded)
    {
        var name = new StringBuilder();
        foreach (var c in LastPart(decoded))
            if (!char.IsControl(c) && c is not ('<' or '>' or ':' or '"' or '|' or '?' or '*')) name.Append(c);
        var text = name.ToString().Trim().Trim('.').Trim();
        if (text.Length == 0) return Fallback;
        if (text.Length > MaxLength) text = Shorten(text);
        var stem = text.Split('.')[0];
        return ReservedOnWindows.Contains(stem) ? "_" + text : text;
    }

    private static string LastPart(string path)
    {
        var cut = path.LastIndexOfAny(['/', '\\']);
        return cut < 0 ? path : path[(cut + 1)..];
    }

    private static string StripQuery(string url)
    {
        var cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }

    /// <summary>Keeps a short extension so the file still opens as what it is.</summary>
    private static string Shorten(string text)
    {
        var ext = Path.GetExtension(text);
        if (ext.Length > 10) ext = "";
        return text[..(MaxLength - ext.Length)].TrimEnd('.', ' ') + ext;
    }
}
