/*
 * Tests how the audio service shares out its players, keeps volumes and caches clips, and how the
 * Audio component drives it. The constructor registers silent clips under "Audios/", and the
 * service is asked for them by the name after that prefix. Music has one player, the first in the
 * Players list, and effect players are added behind it as needed, which is why many checks skip
 * the first entry. Rig steps let effects run out so that their players become free again. Stored
 * volumes are put in place before the first access to the singleton.
 */
using Loom;
using TapTree.Engine.Audio;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;

namespace TapTree.Game.Tests.Framework;

public sealed class AudioServiceTests : IDisposable
{
    private readonly LoomRig _rig = new();

    public AudioServiceTests()
    {
        // A tenth of a second of silence: long enough to overlap within a frame, short enough to end.
        _rig.Resources.Register("Audios/click_tree", () => AudioClip.FromSamples("click_tree", new float[4410], 44100));
        // 44100 samples at 44100 Hz last one second, so music outlasts the short steps taken here.
        _rig.Resources.Register("Audios/theme", () => AudioClip.FromSamples("theme", new float[44100], 44100));
        // 2205 samples last 0.05 seconds.
        _rig.Resources.Register("Audios/ui_ButtonDefault", () => AudioClip.FromSamples("ui_ButtonDefault", new float[2205], 44100));
        _rig.Resources.Register("Audios/bgm", () => AudioClip.FromSamples("bgm", new float[44100], 44100));
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Queries the owner anew at each use, so counts include players added since. A test that must
    /// follow particular players keeps its own list.
    /// </summary>
    private static List<AudioPlayer> Players => AudioService.Instance!.Owner.GetFeatures<AudioPlayer>();

    [Fact]
    public void SimultaneousEffectsEachGetAPlayerAndSilentPlayersAreReused()
    {
        var audio = AudioService.Instance!;
        for (var i = 0; i < 3; i++) audio.PlaySFX("click_tree");
        // The music player plus one for each of the three overlapping effects.
        Assert.Equal(4, Players.Count);
        Assert.Equal(3, Players.Count(p => p.IsPlaying));
        // Twice the length of the clip, so all three effects have ended. The next three must find
        // free players and leave the count at four.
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
        // Only the music player is left, so the failed lookup has to come before any player is
        // added.
        Assert.Single(Players);
    }

    [Fact]
    public void EffectVolumeReachesExistingAndLaterPlayers()
    {
        var audio = AudioService.Instance!;
        audio.PlaySFX("click_tree");
        audio.SetSfxVolume(0.5f);
        // The first effect is still sounding, so this one needs a new player, which must start at
        // the volume already set. That makes three with the music player.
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
        // The getter already reports the stored 0.3, but the player stays at full volume until
        // SetBgmVolume is called.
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
        // The name is unknown, so the clip stays, yet the looping flag passed with it is applied.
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
        // The clip is called "other" but is cached under "click_tree", so the cache key and not
        // the clip's own name decides the lookup. The second AddCache for the same key must be
        // ignored.
        audio.AddCache("click_tree", other);
        audio.AddCache("click_tree", audio.LoadAudioClip("click_tree")!);
        Assert.Same(other, audio.GetAudioClip("click_tree"));
        audio.LoadFolder();
        // The log still holds the message about the empty cache, which would break the exact
        // comparison below.
        _rig.ClearLogs();
        audio.PrintCache();
        // The clip cached earlier stays first, and LoadFolder adds the rest behind it.
        Assert.Equal(["声音信息:\n   click_tree    ✔\n   bgm    ✔\n   theme    ✔\n   ui_ButtonDefault    ✔\n"], _rig.Logged(LogLevel.Info));
        audio.RemoveCache("theme");
        audio.ClearCache();
        // With the cache empty, the lookup goes back to the registered resource and no longer
        // finds the replacement clip.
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
        // The effect component has no auto-play set, so the frame starts only the music. An effect
        // player appears once Play is called.
        Assert.Single(Players);
        effect.Play();
        Assert.Equal(2, Players.Count);
    }

    [Fact]
    public void TheServiceStartsWithItsMusicPlayerOnly()
    {
        var audio = AudioService.Instance!;
        Assert.Single(Players);
        Assert.Equal((1f, 1f), (audio.GetBgmVolume(), audio.GetSfxVolume()));
    }

    [Fact]
    public void ThreeEffectsInOneFrameGetThreePlayersWhichAreReusedOnceSilent()
    {
        var audio = AudioService.Instance!;
        for (var i = 0; i < 3; i++) audio.PlaySFX("click_tree");
        var effects = Players.Skip(1).ToList();
        Assert.Equal(3, effects.Count);
        Assert.All(effects, p => Assert.True(p.IsPlaying));
        Assert.All(effects, p => Assert.False(p.Loop));

        // Exactly the length of the effect clip, which is enough for the players to count as
        // silent.
        _rig.Step(0.1f);
        for (var i = 0; i < 3; i++) audio.PlaySFX("click_tree");
        // Compares the players themselves, in order, so reuse is proved and not just an equal
        // count.
        Assert.Equal(effects, Players.Skip(1));
        // All three effect players are busy again, so a fourth is added, five with the music
        // player.
        audio.PlaySFX("ui_ButtonDefault");
        Assert.Equal(5, Players.Count);
    }

    [Fact]
    public void TheLastSilentPlayerIsTheOneReused()
    {
        var audio = AudioService.Instance!;
        for (var i = 0; i < 3; i++) audio.PlaySFX("click_tree");
        var effects = Players.Skip(1).ToList();
        effects[0].Stop();
        effects[1].Stop();
        // Players 0 and 1 of the effects are silent while 2 still plays. The search must return
        // the last silent one, and PlaySFX must pick the same.
        Assert.Same(effects[1], audio.GetFreeAudioSource());
        audio.PlaySFX("ui_ButtonDefault");
        Assert.Equal("ui_ButtonDefault", effects[1].Clip!.Name);
        Assert.Equal("click_tree", effects[0].Clip!.Name);
    }

    [Fact]
    public void AMissingEffectIsAnErrorAndMakesNoPlayer()
    {
        var audio = AudioService.Instance!;
        audio.PlaySFX("no_such_sound");
        Assert.Equal(["播放的声音不存在!:no_such_sound"], _rig.Logged(LogLevel.Error));
        Assert.Single(Players);
    }

    [Fact]
    public void TheEffectVolumeReachesPlayersNowAndLater()
    {
        var audio = AudioService.Instance!;
        audio.PlaySFX("click_tree");
        audio.PlaySFX("click_tree");
        audio.SetSfxVolume(0.5f);
        Assert.All(Players.Skip(1), p => Assert.Equal(0.5f, p.Volume));
        audio.PlaySFX("click_tree");
        // The newest player is last in the list. It was made after the volume change, whereas the
        // check above covers players that already existed.
        Assert.Equal(0.5f, Players[^1].Volume);
        Assert.Equal(1f, Players[0].Volume);
        Assert.Equal(0.5f, audio.GetSfxVolume());
        // Not kept for the next start.
        Assert.False(Preferences.Shared.HasKey("sfx_volume"));
    }

    [Fact]
    public void AStoredMusicVolumeIsReadButAppliedOnlyWhenSet()
    {
        Preferences.Shared.SetFloat("bgm_volume", 0.3f);
        Preferences.Shared.SetFloat("sfx_volume", 0.6f);
        var audio = AudioService.Instance!;
        audio.PlayBGM("bgm", true);
        var music = Players[0];
        Assert.True(music.IsPlaying);
        Assert.Equal(1f, music.Volume);
        Assert.Equal(0.3f, audio.GetBgmVolume());
        Assert.Equal(0.6f, audio.GetSfxVolume());
        audio.PlaySFX("click_tree");
        Assert.Equal(0.6f, Players[1].Volume);

        audio.SetBgmVolume(0.8f);
        Assert.Equal(0.8f, music.Volume);
        // SetBgmVolume changes the player but not the preference, so 0.3 is still stored.
        Assert.Equal(0.3f, Preferences.Shared.GetFloat("bgm_volume"));
    }

    [Fact]
    public void MissingMusicIsAnErrorButTheLoopingFlagIsStillSet()
    {
        var audio = AudioService.Instance!;
        audio.PlayBGM("bgm", false);
        var music = Players[0];
        // Goes from no looping to looping, so the flag can only come from this failed call.
        audio.PlayBGM("nothing", true);
        Assert.Equal(["播放的声音不存在!:nothing"], _rig.Logged(LogLevel.Error));
        Assert.True(music.Loop);
        Assert.Equal("bgm", music.Clip!.Name);
    }

    [Fact]
    public void TheCacheKeepsTheFirstClipOfANameAndPrintsItself()
    {
        var audio = AudioService.Instance!;
        audio.PrintCache();
        Assert.Equal(["声音信息:\n   没有注册声音"], _rig.Logged(LogLevel.Info));

        // The lookup itself puts the clip in the cache, so the AddCache that follows finds the
        // name taken and changes nothing.
        var first = audio.GetAudioClip("click_tree")!;
        audio.AddCache("click_tree", AudioClip.FromSamples("other", new float[10], 44100));
        Assert.Same(first, audio.GetAudioClip("click_tree"));
        audio.LoadFolder();
        _rig.ClearLogs();
        audio.PrintCache();
        Assert.Equal(["声音信息:\n   click_tree    ✔\n   bgm    ✔\n   theme    ✔\n   ui_ButtonDefault    ✔\n"], _rig.Logged(LogLevel.Info));

        audio.RemoveCache("bgm");
        audio.ClearCache();
        _rig.ClearLogs();
        audio.PrintCache();
        Assert.Equal(["声音信息:\n   没有注册声音"], _rig.Logged(LogLevel.Info));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AnAudioComponentPlaysItsClipAsMusicOrEffectWhenAutoPlaying(bool isBgm, bool music)
    {
        // Creates the service before the component runs its first frame.
        _ = AudioService.Instance!;
        var component = new SceneObject("Sound", _rig.Stage).AddFeature<Audio>();
        component._AudioName = isBgm ? "bgm" : "click_tree";
        component._IsBGM = isBgm;
        component._IsAutoPlay = true;
        // Long enough for one frame, but far shorter than the one-second music clip, so IsPlaying
        // still holds.
        _rig.Step(0.01f);
        Assert.Equal(music, Players[0].IsPlaying);
        Assert.Equal(music, Players[0].Loop);
        // Music uses the player that is already there, while an effect adds a second one and
        // leaves the music player idle.
        Assert.Equal(music ? 1 : 2, Players.Count);
    }
}
