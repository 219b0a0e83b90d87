/*
 * Appends one string per ticker callback to a single list, so tests can assert call order; tick
 * deltas are formatted culture-independently.
 */
using Loom;
using TapTree.Engine.Platform;

namespace TapTree.Game.Tests.Framework;

public sealed class CallLog : ITicker
{
    public readonly List<string> Calls = new();

    public void OnTick(float delta) => Calls.Add("tick " + delta.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void OnFixedTick(float delta) => Calls.Add("fixed");

    public void OnLateTick() => Calls.Add("late");
}
