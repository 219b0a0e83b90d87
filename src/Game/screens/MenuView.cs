using Loom;

namespace TapTree.Game.Screens;

/// <summary>The main screen's controls: money, cash, the tap bar and award, the tap level, the tree level and the material stocks.</summary>
public sealed class MenuView : IView
{
    public void GetManure()
    {
    }

    public void GetRain()
    {
    }

    protected override void OnRegister()
    {
    }

    protected override void OnUnRegister()
    {
    }

    public override void OnTick(float delta)
    {
    }

    public override void OnFixedTick(float delta)
    {
    }

    public override void OnLateTick()
    {
    }
}
