using Loom;
using TapTree.Engine.Audio;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;

namespace TapTree.Game.Tests.Framework;

[Collection(LoomCollection.Name)]
public sealed class AudioServiceTests : IDisposable
{
    private readonly LoomRig _rig = new();

    public AudioServiceTests()
    {
        // A tenth of a second of silence: long enough to overlap within a frame, short enough to end.
        _rig.Resources.Register("Audios/click_tree", () => AudioClip.FromSamples("click_tree", new float[4410], 44100));
        _rig.Resources.Register("Audios/theme", () => AudioClip.FromSamples("theme", new float[44100], 44100));
    }

    public void Dispose() => _rig.Dispose();

    private static List<AudioPlayer> Players => AudioService.Instance!.Owner.GetFeatures<AudioPlayer>();

    [Fact]
    public void SimultaneousEffectsEachGetAPlayerAndSilentPlayersAreReused()
    {
        var audio = AudioService.Instance!;
        for (var i = 0; i < 3; i++) audio.PlaySFX("click_tree");
        Assert.Equal(4, Players.Count);
        Assert.Equal(3, Players.Count(p => p.IsPlaying));
        _rig.Step(0.2f);
        Assert.DoesNotContain(Players, p => p.IsPlaying);
        for (var i = 0; i < 3; i++) audio.PlaySFX("click_tree");
        Assert.Equal(4, Players.Count);
    }

    [Fact]
    public void AMissingClipIsLoggedAndMakesNoPlayer()
    {
        AudioService.Instance!.PlaySFX("nope");
        Assert.Equal(["播放的声音不存在!:nope"], _rig.Logged(LogLevel.Error));
        Assert.Single(Players);
    }

    [Fact]
    public void EffectVolumeReachesExistingAndLaterPlayers()
    {
        var audio = AudioService.Instance!;
        audio.PlaySFX("click_tree");
        audio.SetSfxVolume(0.5f);
        audio.PlaySFX("click_tree");
        Assert.Equal(0.5f, audio.GetSfxVolume());
        Assert.All(Players.Skip(1), p => Assert.Equal(0.5f, p.Volume));
        Assert.Equal(3, Players.Count);
    }

    [Fact]
    public void TheStoredMusicVolumeWaitsUntilItIsSet()
    {
        Preferences.Shared.SetFloat("bgm_volume", 0.3f);
        Preferences.Shared.SetFloat("sfx_volume", 0.7f);
        var audio = AudioService.Instance!;
        var music = Players.Single();
        Assert.Equal((0.3f, 0.7f), (audio.GetBgmVolume(), audio.GetSfxVolume()));
        Assert.Equal(1f, music.Volume);
        audio.SetBgmVolume(0.3f);
        Assert.Equal(0.3f, music.Volume);
        Assert.Equal(0.3f, Preferences.Shared.GetFloat("bgm_volume"));
    }

    [Fact]
    public void MusicReplacesWhatPlaysAndKeepsTheLoopingFlagEvenWhenMissing()
    {
        var audio = AudioService.Instance!;
        var music = Players.Single();
        audio.PlayBGM("theme", true);
        Assert.True(music is { IsPlaying: true, Loop: true });
        Assert.Equal("theme", music.Clip!.Name);
        audio.PlayBGM("nope", false);
        Assert.False(music.Loop);
        Assert.Equal("theme", music.Clip.Name);
        Assert.Equal(["播放的声音不存在!:nope"], _rig.Logged(LogLevel.Error));
    }

    [Fact]
    public void TheCacheKeepsTheFirstClipOfANameAndPrintsItsNames()
    {
        var audio = AudioService.Instance!;
        audio.PrintCache();
        Assert.Equal(["声音信息:\n   没有注册声音"], _rig.Logged(LogLevel.Info));
        var other = AudioClip.FromSamples("other", new float[10], 44100);
        audio.AddCache("click_tree", other);
        audio.AddCache("click_tree", audio.LoadAudioClip("click_tree")!);
        Assert.Same(other, audio.GetAudioClip("click_tree"));
        audio.LoadFolder();
        _rig.ClearLogs();
        audio.PrintCache();
        Assert.Equal(["声音信息:\n   click_tree    ✔\n   theme    ✔\n"], _rig.Logged(LogLevel.Info));
        audio.RemoveCache("theme");
        audio.ClearCache();
        Assert.NotSame(other, audio.GetAudioClip("click_tree"));
    }

    [Fact]
    public void AnAudioComponentPlaysItsClipByItselfOnItsFirstFrame()
    {
        var music = new SceneObject("music", _rig.Stage).AddFeature<Audio>();
        music._IsAutoPlay = true;
        music._IsBGM = true;
        music._AudioName = "theme";
        var effect = new SceneObject("effect", _rig.Stage).AddFeature<Audio>();
        effect._AudioName = "click_tree";
        _rig.Step();
        var bgm = Players.First();
        Assert.True(bgm is { IsPlaying: true, Loop: true });
        Assert.Single(Players);
        effect.Play();
        Assert.Equal(2, Players.Count);
    }
}
