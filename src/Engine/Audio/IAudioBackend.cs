namespace TapTree.Engine.Audio;

/// <summary>The machine's sound output; a null backend stands in where there is no device.</summary>
public interface IAudioBackend : IDisposable
{
    bool IsAvailable { get; }

    /// <summary>Called once per frame on the main loop to keep streams fed.</summary>
    void Update();

    /// <summary>A voice that can play <paramref name="clip"/>; null when nothing can be heard.</summary>
    IAudioVoice? CreateVoice(AudioClip clip);
}

/// <summary>One sounding copy of a clip. Players keep the time themselves; a voice only makes the sound.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Plays from the start, cutting off an earlier start of the same voice.</summary>
    void Start();

    void Stop();

    /// <summary>0 silent to 1 full.</summary>
    void SetVolume(float volume);
}

/// <summary>Plays nothing; used headless and when no audio device exists.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public bool IsAvailable => false;

    public void Update() { }

    public IAudioVoice? CreateVoice(AudioClip clip) => null;

    public void Dispose() { }
}
