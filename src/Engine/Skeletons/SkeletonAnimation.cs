/*
 * Keyed timelines for one skeleton model, built by chained calls and applied to a pose at a given
 * time. Each builder call checks that its bone or slot belongs to the model, sorts the keys and
 * stores a timeline holding only the index. Applying a timeline finds the value for that time and
 * overwrites one property in the pose. Bone values are computed from the setup pose, not from the
 * pose's current state, so applying them repeatedly does not accumulate.
 */
using System.Numerics;
using TapTree.Engine.Rendering;
using TapTree.Engine.Tweens;

namespace TapTree.Engine.Skeletons;

/// <summary>A key of a timeline: the value at <see cref="Time"/>, and the curve towards the next key.</summary>
public readonly record struct Key<T>(float Time, T Value, Easing Easing = Easing.Linear);

/// <summary>
/// A named animation: timelines of keys that move bones (translate as an offset from the setup position,
/// rotate in degrees added to the setup rotation, scale as a multiple of the setup scale) and change
/// slots (colour, visibility). Between keys values follow the left key's easing; before the first key
/// and after the last the nearest key holds.
/// </summary>
public sealed class SkeletonAnimation
{
    private readonly SkeletonModel _model;
    internal readonly List<Timeline> Timelines = new();

    internal SkeletonAnimation(SkeletonModel model, string name, float duration)
    {
        _model = model;
        Name = name;
        Duration = Math.Max(0f, duration);
    }

    public string Name { get; }

    /// <summary>Seconds of one round.</summary>
    public float Duration { get; }

    public SkeletonAnimation Translate(BoneSetup bone, params Key<Vector2>[] keys) =>
        Add(new BoneTimeline(Check(bone), BoneChannel.Translate, Sorted(keys).Select(k => new Key<Vector4>(k.Time, new(k.Value, 0, 0), k.Easing)).ToArray()));

    /// <summary>
    /// Degrees are interpolated as plain numbers with no wrapping, so keys of 350 and 10 turn back
    /// through 180; use 350 and 370 for the short way. The value travels in X so that one sampler
    /// serves the vector, angle and colour timelines.
    /// </summary>
    public SkeletonAnimation Rotate(BoneSetup bone, params Key<float>[] keys) =>
        Add(new BoneTimeline(Check(bone), BoneChannel.Rotate, Sorted(keys).Select(k => new Key<Vector4>(k.Time, new(k.Value, 0, 0, 0), k.Easing)).ToArray()));

    public SkeletonAnimation Scale(BoneSetup bone, params Key<Vector2>[] keys) =>
        Add(new BoneTimeline(Check(bone), BoneChannel.Scale, Sorted(keys).Select(k => new Key<Vector4>(k.Time, new(k.Value, 0, 0), k.Easing)).ToArray()));

    public SkeletonAnimation Color(SlotSetup slot, params Key<Rgba>[] keys) =>
        Add(new ColorTimeline(Check(slot), Sorted(keys).Select(k => new Key<Vector4>(k.Time, new(k.Value.R, k.Value.G, k.Value.B, k.Value.A), k.Easing)).ToArray()));

    /// <summary>Shows or hides a slot; each key holds until the next.</summary>
    public SkeletonAnimation Visible(SlotSetup slot, params Key<bool>[] keys) =>
        Add(new VisibleTimeline(Check(slot), Sorted(keys).ToArray()));

    private SkeletonAnimation Add(Timeline timeline)
    {
        Timelines.Add(timeline);
        return this;
    }

    /// <summary>
    /// Rejecting an empty array here lets the timelines read their first key unchecked. The sort is
    /// stable, so keys with equal times keep their argument order.
    /// </summary>
    private static IEnumerable<Key<T>> Sorted<T>(Key<T>[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A timeline needs at least one key", nameof(keys));
        return keys.OrderBy(k => k.Time);
    }

    /// <summary>
    /// Timelines keep only the index, which would address an unrelated bone in another model.
    /// Identity is compared because records with equal contents count as equal.
    /// </summary>
    private int Check(BoneSetup bone) =>
        bone.Index < _model.Bones.Count && ReferenceEquals(_model.Bones[bone.Index], bone)
            ? bone.Index
            : throw new ArgumentException("The bone belongs to another skeleton", nameof(bone));

    private int Check(SlotSetup slot) =>
        slot.Index < _model.Slots.Count && ReferenceEquals(_model.Slots[slot.Index], slot)
            ? slot.Index
            : throw new ArgumentException("The slot belongs to another skeleton", nameof(slot));

    internal enum BoneChannel { Translate, Rotate, Scale }

    internal abstract class Timeline
    {
        public abstract void Apply(SkeletonPose pose, float time);

        /// <summary>
        /// Expects at least one key, sorted by time. Times outside the keyed range return the
        /// nearest end value, so the search below only runs strictly between the first and last
        /// key.
        /// </summary>
        protected static Vector4 Sample(Key<Vector4>[] keys, float time)
        {
            if (time <= keys[0].Time) return keys[0].Value;
            var last = keys.Length - 1;
            if (time >= keys[last].Time) return keys[last].Value;
            // The last key lies after the time, so the scan stops before running off the array.
            // Among keys with equal times it settles on the last one, which allows a sudden jump
            // and keeps the divisor below above zero.
            var i = 0;
            while (keys[i + 1].Time <= time) i++;
            var a = keys[i];
            var b = keys[i + 1];
            // Keys at 0 and 2 sampled at 0.5 give t = 0.25; with linear easing, values 10 and 30
            // then blend to 15.
            var t = (time - a.Time) / (b.Time - a.Time);
            return Vector4.Lerp(a.Value, b.Value, Curves.Evaluate(a.Easing, t));
        }
    }

    private sealed class BoneTimeline(int bone, BoneChannel channel, Key<Vector4>[] keys) : Timeline
    {
        public override void Apply(SkeletonPose pose, float time)
        {
            var v = Sample(keys, time);
            var setup = pose.Model.Bones[bone];
            // Taken by reference so that the assignments below change the pose's own entry. Only
            // this timeline's channel is written; the other two keep what they had.
            ref var local = ref pose.Bones[bone];
            switch (channel)
            {
                // Of two timelines on the same bone and channel, the one applied later wins, since
                // each assigns a full value.
                case BoneChannel.Translate:
                    local.Position = setup.Position + new Vector2(v.X, v.Y);
                    break;
                case BoneChannel.Rotate:
                    local.Rotation = setup.Rotation + v.X;
                    break;
                default:
                    local.Scale = setup.Scale * new Vector2(v.X, v.Y);
                    break;
            }
        }
    }

    private sealed class ColorTimeline(int slot, Key<Vector4>[] keys) : Timeline
    {
        public override void Apply(SkeletonPose pose, float time)
        {
            var v = Sample(keys, time);
            // Replaces the slot's colour outright; unlike bone channels, the keys are not relative
            // to the setup.
            pose.Slots[slot].Color = new Rgba(Byte(v.X), Byte(v.Y), Byte(v.Z), Byte(v.W));
        }

        /// <summary>
        /// Rounds to the nearest step and clamps before the cast, so a blend that overshoots its
        /// keys cannot wrap around.
        /// </summary>
        private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);
    }

    private sealed class VisibleTimeline(int slot, Key<bool>[] keys) : Timeline
    {
        public override void Apply(SkeletonPose pose, float time)
        {
            // Finds the last key at or before the time without blending. Before the first key the
            // index stays 0, so that key's value already applies.
            var i = 0;
            while (i + 1 < keys.Length && keys[i + 1].Time <= time) i++;
            pose.Slots[slot].Visible = keys[i].Value;
        }
    }
}
