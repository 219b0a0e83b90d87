using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Ui;

namespace TapTree.Game.Tests.Framework;

public sealed class CountingService : ISingleton<CountingService>
{
    public int Initialized;

    protected override void Initialize() => Initialized++;
}

public class JournalView : IView
{
    public readonly List<string> Journal = new();

    protected override void OnRegister() => Journal.Add("OnRegister " + Signed());

    protected override void OnUnRegister() => Journal.Add("OnUnRegister " + Signed());

    public override void OnTick(float delta) => Journal.Add("tick");

    public override void OnFixedTick(float delta) { }

    public override void OnLateTick() { }

    /// <summary>Whether the registry and the action channel know this view at the moment of asking.</summary>
    private string Signed()
    {
        Knocked = false;
        ActionService.Instance!.Do(new Knock());
        return ReferenceEquals(ViewService.Instance!.GetViewByType(GetType()), this) + "/" + Knocked;
    }

    protected bool Knocked;
}

public sealed class Knock : ActionService.IAction;

public sealed class JournalMenuView : JournalView
{
    // By-object registration looks at the view's own class only, so the handler lives here.
    private void OnKnock(Knock _) => Knocked = true;
}

public sealed class JournalFxView : JournalView
{
    public int Effects;

    private void ShowMoneyRainEffect() => Effects++;
}
