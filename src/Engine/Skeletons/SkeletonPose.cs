/*
 * Holds the changeable state of one skeleton, in arrays indexed like the model's bone and slot
 * lists. Reset copies in the setup values, SkeletonView applies its timelines over them, and
 * UpdateWorld then turns the local bones into the matrices used for drawing. Bone changes don't
 * reach those matrices until UpdateWorld runs again.
 */
using System.Numerics;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Skeletons;

/// <summary>The current pose of one skeleton: each bone's local transform and each slot's colour and visibility.</summary>
public sealed class SkeletonPose
{
    internal readonly BonePose[] Bones;
    internal readonly SlotPose[] Slots;
    /// <summary>
    /// Zero matrices until the first UpdateWorld; Reset leaves them untouched.
    /// </summary>
    internal readonly Matrix3x2[] World;

    public SkeletonPose(SkeletonModel model)
    {
        Model = model;
        Bones = new BonePose[model.Bones.Count];
        Slots = new SlotPose[model.Slots.Count];
        World = new Matrix3x2[model.Bones.Count];
        Reset();
    }

    public SkeletonModel Model { get; }

    /// <summary>Back to the setup pose.</summary>
    public void Reset()
    {
        for (var i = 0; i < Bones.Length; i++)
        {
            var b = Model.Bones[i];
            Bones[i] = new BonePose { Position = b.Position, Rotation = b.Rotation, Scale = b.Scale };
        }
        for (var i = 0; i < Slots.Length; i++)
            Slots[i] = new SlotPose { Color = Model.Slots[i].Color, Visible = Model.Slots[i].Visible };
    }

    /// <summary>Works out every bone's transform in skeleton space; parents come first, so one pass does it.</summary>
    public void UpdateWorld()
    {
        for (var i = 0; i < Bones.Length; i++)
        {
            ref readonly var b = ref Bones[i];
            // Vectors multiply from the left, so scale applies first, then rotation (stored in
            // degrees), then the move.
            var local = Matrix3x2.CreateScale(b.Scale) *
                        Matrix3x2.CreateRotation(b.Rotation * MathF.PI / 180f) *
                        Matrix3x2.CreateTranslation(b.Position);
            var parent = Model.Bones[i].Parent;
            // A negative parent marks a root. With a parent at (0, 5) turned 90 degrees, a child
            // at (10, 0) lands at (0, 15).
            World[i] = parent < 0 ? local : local * World[parent];
        }
    }

    public (Vector2 Position, float Rotation, Vector2 Scale) BoneLocal(int bone) =>
        (Bones[bone].Position, Bones[bone].Rotation, Bones[bone].Scale);

    public (Rgba Color, bool Visible) Slot(int slot) => (Slots[slot].Color, Slots[slot].Visible);

    internal struct BonePose
    {
        public Vector2 Position;
        public float Rotation;
        public Vector2 Scale;
    }

    internal struct SlotPose
    {
        public Rgba Color;
        public bool Visible;
    }
}
