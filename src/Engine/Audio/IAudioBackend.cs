namespace TapTree.Engine.Audio;

/// <summary>The machine's sound output; a null backend stands in where there is no device.</summary>
public interface IAudioBackend : IDisposable
{
    bool IsAvailable { get; }

    /// <summary>Called once per frame on the main loop to keep streams fed.</summary>
    void Update();
}

/// <summary>Plays nothing; used headless and when no audio device exists.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public bool IsAvailable => false;

    public void Update() { }

    public void Dispose() { }
}
