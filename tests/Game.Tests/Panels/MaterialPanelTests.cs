/*
 * Opens the material panel for a given template and checks the offer shown, the stock change, the
 * analytics order and the popup's answer. The constructor puts a MenuView on the stage and records
 * each change of the material model, so tests compare plain strings. A video has to be served
 * before the free button is clicked, and is then watched for a time that completes it or cuts it
 * short.
 */
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Game.Panels;
using TapTree.Game.Tests.Framework;
using MaterialPanel = TapTree.Game.Panels.MaterialPanel;
using MenuView = TapTree.Game.Screens.MenuView;

namespace TapTree.Game.Tests.Panels;

/// <summary>The material panel's offers, its video paths with their analytics order, and its close button.</summary>
public sealed class MaterialPanelTests : IDisposable
{
    private readonly PanelRig _rig = new();
    private readonly List<string> _changes = new();

    /// <summary>
    /// The main screen must exist because a granted unit is handed to it for use. Changes are
    /// recorded as name, old value and new value, as in "ManureCount 0&gt;1".
    /// </summary>
    public MaterialPanelTests()
    {
        new SceneObject("MenuView", _rig.Stage).AddFeature<MenuView>();
        _rig.Material.On<IModel.PropertyChangedEvent>(e => _changes.Add($"{e.PropertyName} {e.OldVaule}>{e.NewVaule}"));
    }

    public void Dispose() => _rig.Dispose();

    private Task<object?> Open(object? template, out MaterialPanel panel) => _rig.Open("MaterialPanel", template, out panel);

    /// <summary>
    /// An unknown material or a null template shows neither offer.
    /// </summary>
    [Theory]
    [InlineData("Manure", true, false)]
    [InlineData("Rain", false, true)]
    [InlineData("Seeds", false, false)]
    [InlineData(null, false, false)]
    public void TheTemplateShowsTheOfferOfItsMaterialOnly(string? template, bool manure, bool rain)
    {
        Open(template, out var panel);
        Assert.Equal((manure, rain), (panel._Manure!.ActiveSelf, panel._Rain!.ActiveSelf));
    }

    /// <summary>
    /// Templates other than Manure are granted as rain: "Seeds" raises RainCount and reports
    /// cloud_complete.
    /// </summary>
    [Theory]
    [InlineData("Manure", "ManureCount", "material_complete")]
    [InlineData("Rain", "RainCount", "cloud_complete")]
    [InlineData("Seeds", "RainCount", "cloud_complete")]
    public void AWatchedVideoAddsOneUnitHasTheMainScreenUseItAndCloses(string template, string stock, string completed)
    {
        _rig.ServeVideos();
        var result = Open(template, out var panel);
        _rig.Click(panel, "FreeButton");
        _rig.WatchVideo(16f);
        Assert.Null(_rig.Answer(result));
        // Only the first change is compared, since the main screen may use the unit and change the
        // stock again.
        Assert.Equal($"{stock} 0>1", _changes.First());
        Assert.Equal(["video_complete", completed], _rig.Events());
        Assert.DoesNotContain(_rig.Loom.Logged(LogLevel.Warning), line => line.Contains(nameof(MenuView)));
        Assert.Empty(_rig.Loom.Logged(LogLevel.Error));
        Assert.Equal(1, _rig.ButtonSounds());
    }

    /// <summary>
    /// A video that is missing and one left after 6 instead of 16 end alike: video_fail comes
    /// first, then the material's own event.
    /// </summary>
    [Theory]
    [InlineData("Manure", true, "material_fail")]
    [InlineData("Rain", true, "cloud_fail")]
    [InlineData("Manure", false, "material_fail")]
    public void AVideoNotCompletedTellsThePlayerAndKeepsThePanelAndTheStocks(string template, bool served, string failed)
    {
        if (served) _rig.ServeVideos();
        var result = Open(template, out var panel);
        _rig.Click(panel, "FreeButton");
        if (served) _rig.WatchVideo(6f);

        Assert.Equal(["video_fail", failed], _rig.Events());
        Assert.Equal(PanelTexts.VideoFailed, _rig.ToastText);
        Assert.Same(panel, _rig.Popups.GetPopup());
        // The popup's task stays open, so the player can try again from the same panel.
        Assert.False(result.IsCompleted);
        Assert.Empty(_changes);
    }

    [Fact]
    public void CloseAnswersNothingAndGrantsNothing()
    {
        var result = Open("Rain", out var panel);
        _rig.Click(panel, "CloseButton");
        Assert.Null(_rig.Answer(result));
        Assert.Empty(_changes);
        Assert.Empty(_rig.Events());
        Assert.Equal(1, _rig.ButtonSounds());
    }
}
