using System.Numerics;
using TapTree.Engine.Skeletons;

namespace TapTree.Game.Art;

/// <summary>The manure bag that pours over the tree, a skeleton with its one-shot "fertilizer" animation.</summary>
public static class ManureArt
{
    public const string Fertilizer = "fertilizer";

    public static SkeletonModel Build()
    {
        var model = new SkeletonModel();
        var bag = model.AddBone("bag");
        model.AddSlot("bag", bag, new ShapeAttachment((r, tint) => r.FillCircle(Vector2.Zero, 60, GamePalette.Trunk * tint)));
        model.AddAnimation(Fertilizer, 1.2f)
            .Rotate(bag, new Key<float>(0, 0), new Key<float>(0.6f, -60), new Key<float>(1.2f, 0));
        return model;
    }
}
