using TapTree.Engine.Core;
using TapTree.Engine.Hosting;

namespace TapTree.Engine.Audio;

/// <summary>
/// Plays clips from a scene object: one main clip (with volume and looping) plus any number of
/// overlapping one-shots. The player keeps time itself on real (unscaled) time, so whether it is
/// playing and where it stands are the same with or without a sound device. Deactivating the
/// object stops it.
/// </summary>
public sealed class AudioPlayer : Feature
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private IAudioVoice? _voice;
    private double _startedAt;
    private long _round;
    private bool _playing;
    private readonly List<OneShot> _oneShots = new();

    /// <summary>Where voices come from; the running host's audio unless set.</summary>
    public IAudioBackend? Backend { get; set; }

    private IAudioBackend Output => Backend ?? Host.Current?.Backend.Audio ?? NullOutput;

    private static readonly NullAudioBackend NullOutput = new();

    /// <summary>The main clip. Changing it stops what the main clip was playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _voice?.Dispose();
            _voice = null;
            _clip = value;
        }
    }

    /// <summary>0 silent to 1 full; applies at once, one-shots included.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _voice?.SetVolume(_volume);
            foreach (var shot in _oneShots) shot.Voice?.SetVolume(_volume * shot.Scale);
        }
    }

    public bool Loop { get; set; }

    /// <summary>The main clip or a one-shot is still sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            if (MainPlaying) return true;
            foreach (var shot in _oneShots)
                if (Now < shot.EndsAt) return true;
            return false;
        }
    }

    /// <summary>Seconds into the main clip; 0 when it is not playing.</summary>
    public float Position
    {
        get
        {
            if (!MainPlaying) return 0f;
            var played = Now - _startedAt;
            return (float)(Loop ? played % _clip!.Duration : played);
        }
    }

    private bool MainPlaying =>
        _playing && _clip != null && (Loop && _clip.Duration > 0 || Now - _startedAt < _clip.Duration);

    private double Now => Owner.Stage.Time.UnscaledElapsed;

    /// <summary>Plays the main clip from its start; does nothing without a clip or while inactive.</summary>
    public void Play()
    {
        if (_clip == null || !IsActive) return;
        _voice ??= Output.CreateVoice(_clip);
        _voice?.SetVolume(_volume);
        _voice?.Start();
        _startedAt = Now;
        _round = 0;
        _playing = true;
    }

    /// <summary>Stops the main clip; one-shots play on.</summary>
    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        _voice?.Stop();
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever is playing, at <paramref name="volumeScale"/> of the volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!IsActive) return;
        var voice = Output.CreateVoice(clip);
        var scale = Math.Clamp(volumeScale, 0f, 1f);
        voice?.SetVolume(_volume * scale);
        voice?.Start();
        _oneShots.Add(new OneShot(voice, Now + clip.Duration, scale));
    }

    protected internal override void OnFrame()
    {
        if (_playing && Loop && _clip is { Duration: > 0 } clip)
        {
            // The device plays a clip once; the next round starts it again.
            var round = (long)((Now - _startedAt) / clip.Duration);
            if (round > _round)
            {
                _round = round;
                _voice?.Start();
            }
        }
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (Now < _oneShots[i].EndsAt) continue;
            _oneShots[i].Voice?.Dispose();
            _oneShots.RemoveAt(i);
        }
    }

    protected internal override void OnDeactivated()
    {
        Stop();
        foreach (var shot in _oneShots) shot.Voice?.Dispose();
        _oneShots.Clear();
    }

    protected internal override void OnDestroyed()
    {
        _voice?.Dispose();
        _voice = null;
    }

    private readonly record struct OneShot(IAudioVoice? Voice, double EndsAt, float Scale);
}
