/*
 * Opens the rating panel on a PanelRig, clicks one of its two buttons and checks the null answer,
 * the archived number, the store link in the log and the single button sound.
 */
using Loom;
using TapTree.Engine.Platform;
using TapTree.Game.Panels;
using TapTree.Game.Tests.Framework;
using RateMePanel = TapTree.Game.Panels.RateMePanel;

namespace TapTree.Game.Tests.Panels;

/// <summary>The rating panel's two ways out.</summary>
public sealed class RateMePanelTests : IDisposable
{
    private readonly PanelRig _rig = new();

    public RateMePanelTests() => AppInfo.Platform = RuntimePlatform.Linux;

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData("RateButton", 1)]
    [InlineData("LaterButton", 0)]
    public void RatingRemembersItAndOpensTheStorePage_LaterDoesNeither(string button, int rated)
    {
        var result = _rig.Open<RateMePanel>("RateMePanel", null, out var panel);
        _rig.Click(panel, button);
        Assert.Null(_rig.Answer(result));
        Assert.Equal(rated, ArchiveService.Instance!.GetInt(RateMePanel.RateMeKey, 0));
        // One number serves both checks: 1 for RateButton means one log line ending in this link,
        // 0 for LaterButton means none.
        var store = "market://details?id=" + AppInfo.Identifier;
        Assert.Equal(rated, _rig.Loom.Logged().Count(line => line.EndsWith(store, StringComparison.Ordinal)));
        Assert.Equal(1, _rig.ButtonSounds());
    }
}
