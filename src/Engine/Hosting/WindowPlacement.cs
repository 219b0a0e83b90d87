using System.Globalization;
using System.Text.Json.Nodes;
using TapTree.Engine.Platform;

namespace TapTree.Engine.Hosting;

/// <summary>
/// Where the window was and how big, kept in a small file of the data folder so the next start opens
/// it there. A placement read back is fitted to the monitors of the day: one that would open off every
/// screen, or larger than its screen, is moved and shrunk onto one.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    /// <summary>Smallest overlap with a monitor, in pixels each way, for a saved place to count as on it.</summary>
    public const int MinVisible = 64;

    /// <summary>A monitor's area in desktop pixels.</summary>
    public readonly record struct Monitor(int X, int Y, int Width, int Height);

    /// <summary>The placement saved at <paramref name="path"/>; null when none was, or it cannot be read (logged).</summary>
    public static WindowPlacement? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var node = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new FormatException("not an object");
            int Int(string name) => node[name]?.GetValue<int>() ?? throw new FormatException($"no {name}");
            return new WindowPlacement(Int("X"), Int("Y"), Int("Width"), Int("Height"), node["FullScreen"]?.GetValue<bool>() ?? false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException or System.Text.Json.JsonException)
        {
            Log.Warning($"The window's place in {path} could not be read ({e.Message}); it opens at its default place");
            return null;
        }
    }

    /// <summary>Writes the placement through a flushed temporary file, so a crash leaves the old one or the new one.</summary>
    public void Save(string path)
    {
        var text = new JsonObject
        {
            ["X"] = X, ["Y"] = Y, ["Width"] = Width, ["Height"] = Height, ["FullScreen"] = FullScreen,
        }.ToJsonString();
        try
        {
            AtomicFile.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window's place could not be kept in {path} ({e.Message})");
        }
    }

    /// <summary>
    /// This placement moved and shrunk as little as needed to lie whole on the monitor it shows most on,
    /// never smaller than <paramref name="minWidth"/> x <paramref name="minHeight"/>; centred on the first
    /// monitor when it would show on none.
    /// </summary>
    public WindowPlacement Fit(IReadOnlyList<Monitor> monitors, int minWidth, int minHeight)
    {
        if (monitors.Count == 0) return this;
        var least = this with { Width = Math.Max(minWidth, Width), Height = Math.Max(minHeight, Height) };
        if (least != this) return least.Fit(monitors, minWidth, minHeight);
        var best = monitors[0];
        var bestArea = -1L;
        foreach (var m in monitors)
        {
            var w = Math.Min(X + Width, m.X + m.Width) - Math.Max(X, m.X);
            var h = Math.Min(Y + Height, m.Y + m.Height) - Math.Max(Y, m.Y);
            if (w < MinVisible || h < MinVisible || (long)w * h <= bestArea) continue;
            best = m;
            bestArea = (long)w * h;
        }
        var width = Math.Max(minWidth, Math.Min(Width, best.Width));
        var height = Math.Max(minHeight, Math.Min(Height, best.Height));
        if (bestArea < 0)
            return this with { X = best.X + (best.Width - width) / 2, Y = best.Y + (best.Height - height) / 2, Width = width, Height = height };
        var x = Math.Clamp(X, best.X, Math.Max(best.X, best.X + best.Width - width));
        var y = Math.Clamp(Y, best.Y, Math.Max(best.Y, best.Y + best.Height - height));
        return this with { X = x, Y = y, Width = width, Height = height };
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height} at {X},{Y}{(FullScreen ? ", full screen" : "")}");
}
