using System.Text;
using TapTree.Engine.Audio;
using TapTree.Engine.Platform;

namespace Loom;

/// <summary>
/// One music track at a time and any number of overlapping effects, from the clips under "Audios".
/// Effect players are made on demand on the service's object and reused once they fall silent.
/// </summary>
public sealed class AudioService : ISingleton<AudioService>
{
    public static readonly string BGM_VOL_KEY = "bgm_volume";
    public static readonly string SFX_VOL_KEY = "sfx_volume";

    /// <summary>Preference: 1 while the player has turned the sound off (the desktop's sound button).</summary>
    public static readonly string MUTED_KEY = "sound_muted";

    private AudioPlayer? _AudioBgm;
    private readonly List<AudioPlayer> _AudioEffect = new();
    private readonly Dictionary<string, AudioClip> _Cache = new();
    private readonly string _AudioPath = "Audios";
    private float _BgmVolume = 1f;
    private float _SfxVolume = 1f;
    private bool _Muted;

    /// <summary>Adds the music player and reads the stored volumes (the music player keeps its own until set).</summary>
    protected override void Initialize()
    {
        _AudioBgm ??= Owner.AddFeature<AudioPlayer>();
        InitVolume();
    }

    public void InitVolume()
    {
        _BgmVolume = Preferences.Shared.GetFloat(BGM_VOL_KEY, 1f);
        _SfxVolume = Preferences.Shared.GetFloat(SFX_VOL_KEY, 1f);
        _Muted = Preferences.Shared.GetInt(MUTED_KEY, 0) == 1;
    }

    /// <summary>
    /// Whether music and effects are silenced. On top of the two volumes, which keep their values (and
    /// report them) while muted, and come back as they were.
    /// </summary>
    public bool IsMuted => _Muted;

    /// <summary>Silences or restores all sound, and keeps the choice for the next start at once.</summary>
    public void SetMuted(bool muted)
    {
        _Muted = muted;
        MusicPlayer.Volume = Audible(_BgmVolume);
        foreach (var player in _AudioEffect) player.Volume = Audible(_SfxVolume);
        Preferences.Shared.SetInt(MUTED_KEY, muted ? 1 : 0);
        // Kept at once, but off the frame that took the click.
        Preferences.Shared.SaveInBackground();
    }

    private float Audible(float volume) => _Muted ? 0f : volume;

    /// <summary>Replaces the music; the looping flag is set even when the clip is missing.</summary>
    public void PlayBGM(string name, bool isLoop)
    {
        var music = MusicPlayer;
        var clip = GetAudioClip(name);
        if (clip != null)
        {
            music.Clip = clip;
            music.Play();
        }
        else Log.Error("播放的声音不存在!:" + name);
        music.Loop = isLoop;
    }

    public void PlaySFX(string name)
    {
        var clip = GetAudioClip(name);
        if (clip == null)
        {
            Log.Error("播放的声音不存在!:" + name);
            return;
        }
        var player = GetFreeAudioSource();
        player.Clip = clip;
        player.Play();
    }

    public float GetBgmVolume() => _BgmVolume;

    public void SetBgmVolume(float volume)
    {
        _BgmVolume = volume;
        MusicPlayer.Volume = Audible(volume);
    }

    public float GetSfxVolume() => _SfxVolume;

    public void SetSfxVolume(float volume)
    {
        _SfxVolume = volume;
        foreach (var player in _AudioEffect) player.Volume = Audible(volume);
    }

    /// <summary>The last effect player that is silent, or a new one when all are playing.</summary>
    public AudioPlayer GetFreeAudioSource()
    {
        AudioPlayer? free = null;
        foreach (var player in _AudioEffect)
            if (!player.IsPlaying) free = player;
        if (free != null) return free;
        var added = Owner.AddFeature<AudioPlayer>();
        added.Volume = Audible(_SfxVolume);
        added.Loop = false;
        _AudioEffect.Add(added);
        return added;
    }

    public void LoadFolder()
    {
        foreach (var clip in Stage.Resources.LoadAll<AudioClip>(_AudioPath)) AddCache(clip.Name, clip);
    }

    /// <summary>Loads "Audios/" + name and caches it under the last part of that path.</summary>
    public AudioClip? LoadAudioClip(string name)
    {
        var clip = Stage.Resources.Load<AudioClip>(_AudioPath + "/" + name);
        if (clip != null) AddCache(name[(name.LastIndexOf('/') + 1)..], clip);
        return clip;
    }

    /// <summary>The first clip cached under a name stays.</summary>
    public void AddCache(string name, AudioClip clip) => _Cache.TryAdd(name, clip);

    public void RemoveCache(string name) => _Cache.Remove(name);

    public AudioClip? GetAudioClip(string name) => _Cache.TryGetValue(name, out var clip) ? clip : LoadAudioClip(name);

    public void ClearCache() => _Cache.Clear();

    public void PrintCache()
    {
        var text = new StringBuilder("声音信息:\n");
        foreach (var name in _Cache.Keys) text.Append("   ").Append(name).Append("    ✔\n");
        if (_Cache.Count == 0) text.Append("   没有注册声音");
        Log.Info(text.ToString());
    }

    private AudioPlayer MusicPlayer => _AudioBgm ??= Owner.AddFeature<AudioPlayer>();
}
