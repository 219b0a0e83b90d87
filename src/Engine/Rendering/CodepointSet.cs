/*
 * Sorts and merges codepoint ranges once, in the constructor, into two parallel arrays, so a
 * lookup is a binary search; parsed fontconfig text goes through the same constructor.
 */
using System.Globalization;

namespace TapTree.Engine.Rendering;

/// <summary>A set of Unicode codepoints kept as sorted, non-overlapping ranges.</summary>
public sealed class CodepointSet
{
    private readonly int[] _starts;
    private readonly int[] _ends;

    public CodepointSet(IEnumerable<(int First, int Last)> ranges)
    {
        var merged = new List<(int First, int Last)>();
        foreach (var r in ranges.Where(r => r.Last >= r.First).OrderBy(r => r.First))
        {
            // Sorted by start, a range can only touch the last one kept: 20-7e and 7f-90 join as
            // 20-90, and Max keeps the longer end when one lies inside the other.
            if (merged.Count > 0 && r.First <= merged[^1].Last + 1)
                merged[^1] = (merged[^1].First, Math.Max(merged[^1].Last, r.Last));
            else merged.Add(r);
        }
        _starts = merged.Select(r => r.First).ToArray();
        _ends = merged.Select(r => r.Last).ToArray();
    }

    public bool Contains(int codepoint)
    {
        var i = Array.BinarySearch(_starts, codepoint);
        // A miss returns the complement of the next start's index, so one less is the range
        // starting below; before the first range that is -1.
        if (i < 0) i = ~i - 1;
        return i >= 0 && codepoint <= _ends[i];
    }

    public IEnumerable<int> Enumerate()
    {
        for (var i = 0; i < _starts.Length; i++)
            for (var c = _starts[i]; c <= _ends[i]; c++) yield return c;
    }

    /// <summary>Parses fontconfig's charset notation: hex codepoints and ranges separated by spaces ("20-7e a0 ff0c").</summary>
    public static CodepointSet ParseFontconfig(string text)
    {
        var ranges = new List<(int, int)>();
        foreach (var token in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            var dash = token.IndexOf('-');
            var first = dash < 0 ? token : token[..dash];
            var last = dash < 0 ? token : token[(dash + 1)..];
            // A token without a dash is both ends, and one that isn't hex is skipped.
            if (int.TryParse(first, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var a) &&
                int.TryParse(last, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var b))
                ranges.Add((a, b));
        }
        return new CodepointSet(ranges);
    }
}
