using TapTree.Engine.Core;

namespace TapTree.Game.Screens;

/// <summary>Flies coin and gem icons to their counters.</summary>
public sealed class Fx : Feature
{
    public static Fx? Instance { get; private set; }

    public void FxCoin(int Count)
    {
    }

    public void FxGem(int Count)
    {
    }

    protected override void OnCreated() => Instance = this;
}
