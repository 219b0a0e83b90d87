/*
 * Checks that pointer changes queued within one frame become the right clicks. Buttons builds two
 * buttons that log their names, Script turns words such as "press A" into backend input, and
 * nothing is processed until the harness steps. The log therefore shows both which clicks were
 * recognised and their order.
 */
using System.Numerics;
using TapTree.Engine.Hosting;
using TapTree.Engine.Ui;

namespace TapTree.Engine.Tests.Ui;

/// <summary>Presses and releases that share a frame are routed one by one, in order, where each happened.</summary>
public class QueuedPointerTests
{
    /// <summary>
    /// A and B lie inside the boxes that Buttons creates, and Away lies outside both.
    /// </summary>
    private static readonly Vector2 A = new(300, 175);
    private static readonly Vector2 B = new(300, 675);
    private static readonly Vector2 Away = new(900, 1500);

    private static List<string> Buttons(UiHarness h)
    {
        var clicks = new List<string>();
        foreach (var (name, at) in new[] { ("A", new Vector2(100, 100)), ("B", new Vector2(100, 600)) })
        {
            var rect = h.Box(name, at, new(400, 150));
            rect.Owner.AddFeature<Image>();
            // The foreach variable is new on each pass, so each listener logs its own button's
            // name.
            rect.Owner.AddFeature<Button>().OnClick.AddListener(() => clicks.Add(name));
        }
        return clicks;
    }

    /// <summary>
    /// A click needs the press and the release on the same button. Moving away or crossing to
    /// another button in between gives no click, and a press still held at the end of the frame
    /// adds none.
    /// </summary>
    public static TheoryData<string, string[], string[]> Frames => new()
    {
        // Each step: "press X", "release" or "move X", all delivered in one frame.
        { "one quick click", ["press A", "release"], ["A"] },
        { "two quick clicks", ["press A", "release", "press A", "release"], ["A", "A"] },
        { "clicks on two buttons", ["press A", "release", "press B", "release"], ["A", "B"] },
        { "pressed, moved away, released", ["press A", "move Away", "release"], [] },
        { "pressed away, moved over, released", ["press Away", "move A", "release"], [] },
        { "pressed on one, released on the other", ["press A", "move B", "release"], [] },
        { "a click and a press still held", ["press A", "release", "press B"], ["A"] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void ChangesInOneFrameAreRoutedInOrder(string why, string[] steps, string[] expected)
    {
        using var h = new UiHarness();
        var clicks = Buttons(h);
        h.Step();
        // Queues the whole sequence without stepping, so the single step below has to route it
        // all.
        foreach (var step in steps) Script(h, step);
        h.Step();
        Assert.True(expected.SequenceEqual(clicks), $"{why}: clicked [{string.Join(", ", clicks)}]");
    }

    [Fact]
    public void SixtyClicksSpreadOverFramesAreSixtyClicks()
    {
        using var h = new UiHarness();
        var clicks = Buttons(h);
        for (var frame = 0; frame < 20; frame++)
        {
            // Three full clicks per frame over 20 frames must give 60; merging those that share a
            // frame would give 20.
            for (var i = 0; i < 3; i++) h.Backend.Script.Click(UiHarness.ToWindow(A));
            h.Step();
        }
        Assert.Equal(60, clicks.Count);
    }

    [Fact]
    public void APressTakenByAnOverlayNeverReachesTheButton()
    {
        using var h = new UiHarness();
        var clicks = Buttons(h);
        // The handler clears the press before the UI acts on it, so the release that follows has
        // no press to complete.
        h.Host.InputReady += input => input.PointerPressed = false;
        h.Click(A);
        Assert.Empty(clicks);
    }

    private static void Script(UiHarness h, string step)
    {
        var parts = step.Split(' ');
        // A name other than A or B becomes Away, and a step without a name, such as "release",
        // gets a default point that goes unused. Likewise an unknown verb falls through to a
        // release, so a misspelt step does not fail by itself.
        var at = parts.Length > 1 ? UiHarness.ToWindow(parts[1] switch { "A" => A, "B" => B, _ => Away }) : default;
        switch (parts[0])
        {
            case "press": h.Backend.Script.Press(at); break;
            case "move": h.Backend.Script.MoveTo(at); break;
            default: h.Backend.Script.Release(); break;
        }
    }
}
