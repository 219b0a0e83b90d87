using System.Numerics;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Tweens;
using TapTree.Game.Art;

namespace TapTree.Game.Screens;

/// <summary>
/// Flies coin and gem icons to their counters. Icons pop up one after another around this object,
/// fly to the target and wait, inactive, in a queue for the next flight.
/// </summary>
public sealed class Fx : Feature
{
    /// <summary>Seconds between two icons appearing.</summary>
    public const float Stagger = 0.2f / 3f;

    private const float Scatter = 100f;
    private const float PopSeconds = 0.1f;
    private const float FlySeconds = 0.5f;
    private const float FlyDelay = 0.1f;

    /// <summary>The effects of the running stage, or none.</summary>
    public static Fx? Instance => Stage.Current?.Local<Placed>().Effects;

    public SceneObject? GemTarget;
    public SceneObject? CoinTarget;
    public SceneObject? GemItem;
    public SceneObject? CoinItem;

    public readonly Queue<SceneObject> gem = new();
    public readonly Queue<SceneObject> coin = new();

    public void FxCoin(int Count)
    {
        if (CoinItem == null || CoinTarget == null) return;
        for (var index = 0; index < Count; index++)
            FlyEefect(CoinTarget, GetGameObject(CoinItem, coin), coin, index);
        if (Count > 0) AudioService.Instance?.PlaySFX(Sounds.Coin);
    }

    public void FxGem(int Count)
    {
        if (GemItem == null || GemTarget == null) return;
        for (var index = 0; index < Count; index++)
            FlyEefect(GemTarget, GetGameObject(GemItem, gem), gem, index);
    }

    /// <summary>The next idle icon of the queue, or a new copy of <paramref name="template"/> under this object.</summary>
    public SceneObject GetGameObject(SceneObject template, Queue<SceneObject> queue)
    {
        while (queue.Count > 0)
        {
            var idle = queue.Dequeue();
            if (!idle.IsDestroyed) return idle;
        }
        return Copy(template);
    }

    public void FlyEefect(SceneObject target, SceneObject item, Queue<SceneObject> queue, int index)
    {
        item.SetActive(true);
        var random = GameRandom.Shared;
        item.LocalPosition = new Vector2(random.Range(-Scatter, Scatter), random.Range(-Scatter, Scatter));
        item.LocalScale = Vector2.Zero;
        Tweening.Chain(Stage)
            .Then(item.ScaleTo(1f, PopSeconds).WithEasing(Easing.InBack).AfterDelay(index * Stagger))
            .Then(item.MoveWorld(target.WorldPosition, FlySeconds).WithEasing(Easing.InBack).AfterDelay(FlyDelay))
            .Call(() =>
            {
                item.SetActive(false);
                queue.Enqueue(item);
            });
    }

    protected override void OnCreated() => Stage.Local<Placed>().Effects = this;

    protected override void OnDestroyed()
    {
        var placed = Stage.Local<Placed>();
        if (placed.Effects == this) placed.Effects = null;
    }

    /// <summary>The effects placed on a stage.</summary>
    private sealed class Placed
    {
        public Fx? Effects;
    }

    /// <summary>An icon like the template (an <see cref="IconView"/> of the same kind and size).</summary>
    private SceneObject Copy(SceneObject template)
    {
        var icon = template.GetFeature<IconView>();
        var size = template.GetFeature<Engine.Ui.UiRect>()?.Size.X ?? 96f;
        var copy = IconView.Add(Owner, template.Name, icon?.Kind ?? IconKind.Coin, size).Owner;
        copy.SetActive(false);
        return copy;
    }
}
