using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Ui;

/// <summary>Clips the drawing of its object's children to its rect, and keeps the pointer off them outside it.</summary>
public sealed class RectClip : Feature, IChildDrawScope, IClipsPointer
{
    public void BeginChildren(IRenderer renderer)
    {
        var rect = Owner.GetFeature<UiRect>();
        renderer.PushTransform(Owner.WorldMatrix);
        renderer.PushClip(rect?.Rect ?? default);
        renderer.PopTransform();
    }

    public void EndChildren(IRenderer renderer) => renderer.PopClip();

    public bool AllowsPointer(Vector2 world) => Owner.GetFeature<UiRect>()?.ContainsWorld(world) ?? false;
}
