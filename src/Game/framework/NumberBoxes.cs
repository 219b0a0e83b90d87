namespace Loom;

/// <summary>
/// Boxed integers made once and shared: a box never changes, so a handler that keeps one still holds
/// its number. The range covers the counters and levels of a session (taps toward an award run to
/// a few hundred); numbers outside it are boxed afresh.
/// </summary>
public static class NumberBoxes
{
    public const int Least = -128;
    public const int Most = 4095;

    private static readonly object[] Boxes = Make();

    /// <summary>The shared box of <paramref name="value"/>, or a new one outside the range.</summary>
    public static object Of(int value) => TryShared(value, out var box) ? box : value;

    public static bool TryShared(int value, out object box)
    {
        if (value < Least || value > Most)
        {
            box = null!;
            return false;
        }
        box = Boxes[value - Least];
        return true;
    }

    private static object[] Make()
    {
        var boxes = new object[Most - Least + 1];
        for (var i = 0; i < boxes.Length; i++) boxes[i] = Least + i;
        return boxes;
    }
}
