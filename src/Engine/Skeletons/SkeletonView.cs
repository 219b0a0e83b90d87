using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;
using TapTree.Engine.Tweens;

namespace TapTree.Engine.Skeletons;

/// <summary>
/// What one track of a skeleton view is playing. A view keeps one of these per track and starts it
/// afresh on every play, so a track handed out earlier shows whatever its track plays now.
/// </summary>
public sealed class SkeletonTrack
{
    internal SkeletonTrack(int index) => Index = index;

    public int Index { get; }

    public SkeletonAnimation Animation { get; private set; } = null!;

    public bool Loop { get; private set; }

    /// <summary>Seconds since it started.</summary>
    public float Time { get; internal set; }

    /// <summary>Rounds played to their end.</summary>
    public int Rounds { get; internal set; }

    /// <summary>Counts the plays started on it, so a play started from a completion handler is told apart.</summary>
    internal int Plays { get; private set; }

    /// <summary>A single play reached its end (it then holds its last pose).</summary>
    public bool IsComplete => !Loop && Rounds > 0;

    /// <summary>Where in the animation it stands now.</summary>
    public float AnimationTime =>
        Animation.Duration <= 0f ? 0f : Loop ? Time % Animation.Duration : Math.Min(Time, Animation.Duration);

    internal void Start(SkeletonAnimation animation, bool loop)
    {
        Animation = animation;
        Loop = loop;
        Time = 0f;
        Rounds = 0;
        Plays++;
    }
}

/// <summary>
/// Shows a skeleton on its scene object and plays its animations on numbered tracks: higher tracks
/// are applied over lower ones. <see cref="Completed"/> is raised each time an animation reaches its
/// end: once for a single play, at the end of every round for a loop. Slot colours are multiplied by
/// <see cref="Color"/>, so the whole skeleton can be tinted or faded.
/// </summary>
public sealed class SkeletonView : Feature, IDrawable, ITintable
{
    private SkeletonModel? _model;
    private SkeletonPose? _pose;
    private SkeletonTrack?[] _tracks = new SkeletonTrack?[2];
    /// <summary>Every track object made so far, kept while its track is empty, so playing allocates nothing.</summary>
    private SkeletonTrack?[] _made = new SkeletonTrack?[2];
    private bool _dirty = true;

    public SkeletonModel? Model
    {
        get => _model;
        set
        {
            _model = value;
            _pose = value == null ? null : new SkeletonPose(value);
            Array.Clear(_tracks);
            _dirty = true;
        }
    }

    /// <summary>Speed of every track; 0 freezes the pose.</summary>
    public float Speed { get; set; } = 1f;

    public bool UsesRealTime { get; set; }

    public Rgba Color { get; set; } = Rgba.White;

    public event Action<SkeletonTrack>? Completed;

    /// <summary>Starts <paramref name="animation"/> on <paramref name="track"/> from its start, replacing what played there.</summary>
    public SkeletonTrack? Play(string animation, bool loop, int track = 0)
    {
        var found = _model?.FindAnimation(animation);
        if (found == null)
        {
            Log.Warning($"Skeleton on \"{Owner.Name}\" has no animation \"{animation}\"");
            return null;
        }
        if (track >= _tracks.Length)
        {
            Array.Resize(ref _tracks, track + 1);
            Array.Resize(ref _made, track + 1);
        }
        var entry = _made[track] ??= new SkeletonTrack(track);
        entry.Start(found, loop);
        _tracks[track] = entry;
        _dirty = true;
        return entry;
    }

    public SkeletonTrack? GetTrack(int track) => track >= 0 && track < _tracks.Length ? _tracks[track] : null;

    /// <summary>Empties a track; the bones it moved go back to what the other tracks or the setup pose say.</summary>
    public void ClearTrack(int track)
    {
        if (track < 0 || track >= _tracks.Length) return;
        _tracks[track] = null;
        _dirty = true;
    }

    /// <summary>The pose as it stands now (worked out on demand).</summary>
    public SkeletonPose? Pose
    {
        get
        {
            Refresh();
            return _pose;
        }
    }

    protected internal override void OnFrame() => Advance((UsesRealTime ? Time.UnscaledDelta : Time.Delta) * Speed);

    /// <summary>Moves every track on by <paramref name="delta"/> seconds (the stage does this every frame).</summary>
    public void Advance(float delta)
    {
        for (var i = 0; i < _tracks.Length; i++)
        {
            var entry = _tracks[i];
            if (entry == null || entry.IsComplete) continue;
            var plays = entry.Plays;
            entry.Time += delta;
            _dirty = true;
            var duration = entry.Animation.Duration;
            var reached = duration <= 0f ? 1 : (int)(entry.Time / duration);
            if (!entry.Loop) reached = Math.Min(reached, 1);
            // A completion handler may start something else on this track; the new play is left alone.
            while (entry.Rounds < reached && _tracks[i] == entry && entry.Plays == plays)
            {
                entry.Rounds++;
                Completed?.Invoke(entry);
            }
        }
    }

    private void Refresh()
    {
        if (!_dirty || _pose == null) return;
        _pose.Reset();
        foreach (var entry in _tracks)
        {
            if (entry == null) continue;
            var time = entry.AnimationTime;
            foreach (var timeline in entry.Animation.Timelines) timeline.Apply(_pose, time);
        }
        _pose.UpdateWorld();
        _dirty = false;
    }

    public void Draw(IRenderer renderer)
    {
        if (_model == null) return;
        Refresh();
        var pose = _pose!;
        var world = Owner.WorldMatrix;
        for (var i = 0; i < pose.Slots.Length; i++)
        {
            ref readonly var slot = ref pose.Slots[i];
            var setup = _model.Slots[i];
            if (!slot.Visible || setup.Attachment == null) continue;
            renderer.PushTransform(pose.World[setup.Bone] * world);
            setup.Attachment.Draw(renderer, slot.Color * Color);
            renderer.PopTransform();
        }
    }
}
