using Loom;
using TapTree.Engine.Platform;

/// <summary>
/// Numbers read back from the archive, brought into the range the game can show and use: a value
/// outside it (hand edits, old bugs, a damaged file) is replaced by the nearest valid one, with a
/// warning. Also the saturating step of a counter, so an addition never wraps to a negative count,
/// and of an amount, so it never becomes NaN or infinite.
/// </summary>
public static class StoredNumber
{
    /// <summary>
    /// An integer in <paramref name="min"/>..<paramref name="max"/>; a missing one is <paramref name="missing"/>.
    /// A repaired value is written back at once (as a float where the archive keeps the count so).
    /// </summary>
    public static int Integer(ArchiveService archive, string key, int missing, int min, int max, bool storedAsFloat = false)
    {
        var stored = archive.GetValue(key, (double)missing);
        if (stored >= min && stored <= max) return (int)Math.Round(stored, MidpointRounding.ToEven);
        var valid = double.IsNaN(stored) ? min : (int)Math.Clamp(stored, min, max);
        Warn(key, stored, valid);
        if (storedAsFloat) archive.SetFloat(key, valid);
        else archive.SetInt(key, valid);
        return valid;
    }

    /// <summary>An amount in 0..<paramref name="max"/>; NaN and infinities count as 0. A repaired value is written back at once.</summary>
    public static float Amount(ArchiveService archive, string key, float max = float.MaxValue)
    {
        var stored = archive.GetValue(key, 0d);
        // Read again as a float when in range, so the value is exactly the one a float read gives.
        if (stored >= 0 && (float)stored <= max) return archive.GetValue(key, 0f);
        var valid = double.IsFinite(stored) ? (float)Math.Clamp(stored, 0, max) : 0f;
        Warn(key, stored, valid);
        archive.SetFloat(key, valid);
        return valid;
    }

    /// <summary>
    /// The count a setter keeps: <paramref name="value"/> itself, unless it went negative by an addition
    /// that wrapped past the 32-bit limit; then the limit.
    /// </summary>
    public static int Count(int old, int value) => value < 0 && (long)old - value > int.MaxValue ? int.MaxValue : value;

    /// <summary>The amount a setter keeps: NaN as 0, an infinity saturated at 0 or <paramref name="max"/>.</summary>
    public static float Amount(float value, float max) =>
        float.IsNaN(value) ? 0f : float.IsInfinity(value) ? (value > 0 ? max : 0f) : value;

    private static void Warn(string key, double stored, double valid) =>
        Log.Warning($"The saved {key} {stored.ToString(System.Globalization.CultureInfo.InvariantCulture)} is out of range; " +
                    $"{valid.ToString(System.Globalization.CultureInfo.InvariantCulture)} is used");
}
