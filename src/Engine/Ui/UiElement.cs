using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Ui;

/// <summary>
/// A control laid out by a <see cref="UiRect"/> on the same object (added when missing). When it is a
/// raycast target, the pointer stops at it: the top-most target under the pointer gets the events,
/// which then go to the nearest handler on it or its ancestors.
/// </summary>
public abstract class UiElement : Feature
{
    private UiRect? _rect;

    /// <summary>Whether the pointer can land on this control (and is blocked from what lies below).</summary>
    public bool RaycastTarget { get; set; } = true;

    public UiRect Rect => _rect is { IsDestroyed: false } r ? r : _rect = Owner.GetFeature<UiRect>() ?? Owner.AddFeature<UiRect>();

    /// <summary>The rect in the object's own space.</summary>
    public RectF LocalRect => Rect.Rect;

    /// <summary>Whether a world point lands on this control.</summary>
    public virtual bool HitTest(Vector2 world) => Rect.ContainsWorld(world);

    /// <summary>Draws in the object's space between these calls.</summary>
    protected void BeginLocal(IRenderer r) => r.PushTransform(Owner.WorldMatrix);

    protected static void EndLocal(IRenderer r) => r.PopTransform();

    protected internal override void OnCreated() => UiSystem.For(Stage);
}
