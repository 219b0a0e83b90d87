using System.Numerics;
using TapTree.Engine.Hosting;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Platform;

public enum ToastLength { Short, Long }

/// <summary>
/// Stands in for the operating system's toast: a short message in a dark pill near the bottom of the
/// screen, over everything the game draws. Messages queue and show one at a time, each for its length of
/// real time (game time scale does not matter). Shown from any thread; drawn by the running host.
/// </summary>
public static class SystemToast
{
    public const float ShortSeconds = 2f;
    public const float LongSeconds = 3.5f;


    public static float Seconds(ToastLength length) => length == ToastLength.Long ? LongSeconds : ShortSeconds;

    public static void Show(string text, ToastLength length = ToastLength.Short)
    {
        if (Host.Current is not { } host)
        {
            Log.Info($"Toast with no screen to show it on: {text}");
            return;
        }
        var shown = RunContext.Current.Local<Shown>();
        lock (shown)
        {
            if (shown.Overlay == null || shown.Overlay.Host != host) shown.Overlay = new ToastOverlay(host);
            shown.Overlay.Enqueue(text, Seconds(length));
        }
    }

    /// <summary>The message on screen now, or null.</summary>
    public static string? Showing
    {
        get
        {
            var shown = RunContext.Current.Local<Shown>();
            lock (shown) return shown.Overlay is { } overlay && overlay.Host == Host.Current ? overlay.Showing : null;
        }
    }

    /// <summary>Messages waiting behind the one on screen.</summary>
    public static int Waiting
    {
        get
        {
            var shown = RunContext.Current.Local<Shown>();
            lock (shown) return shown.Overlay is { } overlay && overlay.Host == Host.Current ? overlay.Waiting : 0;
        }
    }

    /// <summary>The run's toast overlay, on the host that last showed one; the lock of its queue.</summary>
    private sealed class Shown
    {
        public ToastOverlay? Overlay;
    }
}

/// <summary>The queue and drawing of system toasts on one host.</summary>
internal sealed class ToastOverlay
{
    private const int MaxWaiting = 16;
    private const float Fade = 0.2f;
    private const float TextSize = 40f;
    private const float PadX = 44f, PadY = 26f, LineGap = 8f;
    private const float MaxTextWidth = 860f;
    private const float BottomMargin = 260f;
    private static readonly Rgba Pill = new(34, 34, 34, 230);

    private readonly object _gate = new();
    private readonly Queue<(string Text, float Seconds)> _queue = new();
    private (string Text, float Seconds, double Started)? _current;
    private List<string> _lines = new();

    public ToastOverlay(Host host)
    {
        Host = host;
        host.AddOverlay(Draw);
    }

    public Host Host { get; }

    public string? Showing
    {
        get { lock (_gate) return Current()?.Text; }
    }

    public int Waiting
    {
        get { lock (_gate) return _queue.Count; }
    }

    public void Enqueue(string text, float seconds)
    {
        lock (_gate)
        {
            if (_queue.Count >= MaxWaiting)
            {
                Log.Warning($"Toast dropped, {MaxWaiting} already waiting: {text}");
                return;
            }
            _queue.Enqueue((text, seconds));
            Current(); // on screen at once when nothing else is
        }
    }

    /// <summary>The toast on screen at the host's current real time, moving the queue along.</summary>
    private (string Text, float Seconds, double Started)? Current()
    {
        var now = Host.Stage.Time.UnscaledElapsed;
        while (true)
        {
            if (_current is { } c && now - c.Started < c.Seconds) return c;
            if (!_queue.TryDequeue(out var next))
            {
                _current = null;
                return null;
            }
            // The next toast starts when the previous one ended, or now if the screen was empty.
            var start = _current is { } previous ? Math.Max(previous.Started + previous.Seconds, now - next.Seconds) : now;
            _current = (next.Text, next.Seconds, Math.Min(start, now));
            _lines = new List<string>();
        }
    }

    private void Draw(IRenderer renderer)
    {
        List<string> lines;
        float alpha;
        lock (_gate)
        {
            if (Current() is not { } toast) return;
            var age = (float)(Host.Stage.Time.UnscaledElapsed - toast.Started);
            // Fade in and out; a toast never drops below a faint trace while it is up.
            alpha = Math.Clamp(Math.Min(age, toast.Seconds - age) / Fade, 0.1f, 1f);
            if (_lines.Count == 0) _lines = Wrap(renderer, toast.Text);
            lines = _lines;
        }
        DrawPill(renderer, lines, alpha);
    }

    private void DrawPill(IRenderer renderer, List<string> lines, float alpha)
    {
        var reference = Host.ReferenceSize;
        var lineHeight = renderer.MeasureText("Ag", TextSize).Y;
        var width = 0f;
        foreach (var line in lines) width = Math.Max(width, renderer.MeasureText(line, TextSize).X);
        var height = lines.Count * lineHeight + (lines.Count - 1) * LineGap;
        var box = new RectF((reference.X - width) / 2 - PadX, reference.Y - BottomMargin - height - PadY, width + 2 * PadX, height + 2 * PadY);
        renderer.FillRoundedRect(box, Math.Min(box.Height / 2, 48f), Pill.WithAlpha(alpha));
        var y = box.Y + PadY;
        foreach (var line in lines)
        {
            var w = renderer.MeasureText(line, TextSize).X;
            renderer.DrawText(line, new Vector2((reference.X - w) / 2, y), TextSize, Rgba.White.WithAlpha(alpha));
            y += lineHeight + LineGap;
        }
    }

    /// <summary>Breaks the text at its line breaks and, where a line is too wide, between words.</summary>
    private static List<string> Wrap(IRenderer renderer, string text)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && renderer.MeasureText(candidate, TextSize).X > MaxTextWidth)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines;
    }
}
