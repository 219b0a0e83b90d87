namespace TapTree.Engine.Audio;

/// <summary>Chooses the sound output for a windowed run; headless runs always use the null backend.</summary>
public static class AudioBackends
{
    /// <summary>Raylib's device when there is one, otherwise silence.</summary>
    public static IAudioBackend WindowDefault() => RaylibAudioBackend.OpenOrNull();
}
