using System.Numerics;

namespace TapTree.Engine.Skeletons;

/// <summary>A bone of the setup pose: its parent (bones come after their parents) and its local transform.</summary>
public sealed record BoneSetup(int Index, string Name, int Parent, Vector2 Position, float Rotation, Vector2 Scale);

/// <summary>A drawing slot: what is drawn on which bone, in draw order, with its setup colour and visibility.</summary>
public sealed record SlotSetup(int Index, string Name, int Bone, ISkeletonAttachment? Attachment, Rendering.Rgba Color, bool Visible);

/// <summary>
/// What a skeleton is made of, shared by every view that shows it: bones (the setup pose), slots
/// with their attachments, and named animations. Built in code; views only read it.
/// </summary>
public sealed class SkeletonModel
{
    private readonly List<BoneSetup> _bones = new();
    private readonly List<SlotSetup> _slots = new();
    private readonly Dictionary<string, SkeletonAnimation> _animations = new(StringComparer.Ordinal);

    public IReadOnlyList<BoneSetup> Bones => _bones;

    public IReadOnlyList<SlotSetup> Slots => _slots;

    public IReadOnlyCollection<SkeletonAnimation> Animations => _animations.Values;

    /// <summary>Adds a bone under <paramref name="parent"/> (none: a root bone). Rotation in degrees, clockwise on screen.</summary>
    public BoneSetup AddBone(string name, BoneSetup? parent = null, Vector2 position = default, float rotation = 0f, Vector2? scale = null)
    {
        if (FindBone(name) != null) throw new InvalidOperationException($"Bone \"{name}\" already exists");
        if (parent != null && (parent.Index >= _bones.Count || !ReferenceEquals(_bones[parent.Index], parent)))
            throw new ArgumentException("The parent bone belongs to another skeleton", nameof(parent));
        var bone = new BoneSetup(_bones.Count, name, parent?.Index ?? -1, position, rotation, scale ?? Vector2.One);
        _bones.Add(bone);
        return bone;
    }

    /// <summary>Adds a slot drawn after those added before it, in the space of <paramref name="bone"/>.</summary>
    public SlotSetup AddSlot(string name, BoneSetup bone, ISkeletonAttachment? attachment, Rendering.Rgba? color = null, bool visible = true)
    {
        if (FindSlot(name) != null) throw new InvalidOperationException($"Slot \"{name}\" already exists");
        var slot = new SlotSetup(_slots.Count, name, bone.Index, attachment, color ?? Rendering.Rgba.White, visible);
        _slots.Add(slot);
        return slot;
    }

    public SkeletonAnimation AddAnimation(string name, float duration)
    {
        if (_animations.ContainsKey(name)) throw new InvalidOperationException($"Animation \"{name}\" already exists");
        var animation = new SkeletonAnimation(this, name, duration);
        _animations[name] = animation;
        return animation;
    }

    public BoneSetup? FindBone(string name)
    {
        foreach (var b in _bones)
            if (b.Name == name) return b;
        return null;
    }

    public SlotSetup? FindSlot(string name)
    {
        foreach (var s in _slots)
            if (s.Name == name) return s;
        return null;
    }

    public SkeletonAnimation? FindAnimation(string name) => _animations.GetValueOrDefault(name);
}
