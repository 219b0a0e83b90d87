using System.Numerics;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;
using TapTree.Engine.Ui;

namespace TapTree.Game.Tests.Framework;

/// <summary>A panel with the default effects that writes everything it goes through into one journal.</summary>
public class JournalPanel : IPopup
{
    /// <summary>What the journal panels were told. Kept by the test's run, so tests side by side keep their own.</summary>
    public static List<string> Journal => RunContext.Current.Local<Entries>().Items;

    private sealed class Entries
    {
        public readonly List<string> Items = new();
    }

    private string Name => GetType().Name;

    public override Task ApplyTemplate(object? template)
    {
        Journal.Add($"{Name} template {template ?? "none"}");
        return Task.CompletedTask;
    }

    public override async Task ShowEffect()
    {
        Journal.Add($"{Name} show effect");
        await base.ShowEffect();
    }

    public override async Task HideEffect()
    {
        Journal.Add($"{Name} hide effect");
        await base.HideEffect();
    }

    protected internal override void OnShow() => Journal.Add($"{Name} OnShow");

    protected internal override void OnHide() => Journal.Add($"{Name} OnHide");
}

public sealed class WheelPanel : JournalPanel;

public sealed class RateMePanel : JournalPanel;

public sealed class InvitePanel : JournalPanel;

/// <summary>Writes down where the content is after every frame it is shown in.</summary>
public sealed class Track : Feature
{
    public readonly List<float> Ys = new();

    protected override void OnAfterFrame() => Ys.Add(Owner.LocalPosition.Y);
}
