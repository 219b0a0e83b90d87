using Raylib_cs;
using TapTree.Engine.Platform;

namespace TapTree.Engine.Audio;

/// <summary>
/// Sound through Raylib's audio device. Each clip is loaded into the device once; each voice is an
/// alias of that sound, so several players can sound the same clip at once.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly List<AudioClip> _loaded = new();
    private bool _disposed;

    private RaylibAudioBackend() { }

    /// <summary>Opens the audio device; without one (CI, a server) returns the null backend instead.</summary>
    public static IAudioBackend OpenOrNull()
    {
        // The device search logs warnings of its own when there is none, and the sound library below it
        // prints a dozen lines per device it tries; that case is expected here and gets one line.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        QuietAlsa.Install();
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
        Log.Info("No sound device found: sound is off");
        return new NullAudioBackend();
    }

    public bool IsAvailable => !_disposed;

    public void Update() { }

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        if (_disposed || clip.Frames == 0) return null;
        if (clip.BackendData is not Sound sound)
        {
            sound = Load(clip);
            if (!Raylib.IsSoundValid(sound)) return null;
            clip.BackendData = sound;
            _loaded.Add(clip);
        }
        return new Voice(this, Raylib.LoadSoundAlias(sound));
    }

    private static unsafe Sound Load(AudioClip clip)
    {
        fixed (short* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Frames,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // The device copies the samples, so the pin may end here.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var clip in _loaded)
        {
            if (clip.BackendData is Sound s) Raylib.UnloadSound(s);
            clip.BackendData = null;
        }
        _loaded.Clear();
        Raylib.CloseAudioDevice();
    }

    // Once the device is closed its sounds are gone, so a late voice does nothing.
    private sealed class Voice(RaylibAudioBackend device, Sound alias) : IAudioVoice
    {
        private bool _disposed;

        private bool Live => !_disposed && !device._disposed;

        public void Start()
        {
            if (Live) Raylib.PlaySound(alias);
        }

        public void Stop()
        {
            if (Live) Raylib.StopSound(alias);
        }

        public void SetVolume(float volume)
        {
            if (Live) Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        }

        public void Dispose()
        {
            if (!Live) return;
            _disposed = true;
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
    }
}

/// <summary>ALSA's error printer, replaced by one that prints nothing (where ALSA is present).</summary>
internal static unsafe class QuietAlsa
{
    [System.Runtime.InteropServices.DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // Declared without the trailing variable arguments, which it never reads.
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }

    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA, nothing to quiet.
        }
    }
}
