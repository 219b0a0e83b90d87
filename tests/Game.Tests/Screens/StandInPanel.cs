using Loom;

namespace TapTree.Game.Tests.Screens;

/// <summary>A panel that only records what it was opened with; the test answers for it.</summary>
public sealed class StandInPanel : IPopup
{
    public string Name = "";
    public object? Template;

    public override Task ApplyTemplate(object? template)
    {
        Template = template;
        MainRig.Opened.Add((Name, template));
        return Task.CompletedTask;
    }

    protected internal override void OnShow()
    {
    }

    protected internal override void OnHide()
    {
    }
}
