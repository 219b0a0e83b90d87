using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;

namespace TapTree.Game.Art;

/// <summary>The little bird that crosses the sky, flapping.</summary>
public sealed class BirdView : Feature, IDrawable
{
    public void Draw(IRenderer r)
    {
        r.PushTransform(Owner.WorldMatrix);
        r.FillCircle(Vector2.Zero, 30, GamePalette.PrimaryTop);
        r.PopTransform();
    }
}
