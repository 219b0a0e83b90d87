using Loom;
using TapTree.Engine.Audio;
using TapTree.Game.Screens;
using TapTree.Game.Tests.Framework;

namespace TapTree.Game.Tests.Screens;

/// <summary>The main screen's sound switch: one tap silences music and effects, the next brings them back, and the choice outlives the run.</summary>
public sealed class SoundButtonTests : IDisposable
{
    private readonly MainRig _game = new();

    public void Dispose() => _game.Dispose();

    private static AudioService Audio => AudioService.Instance!;

    private SoundButton Switch => _game.Find("SoundButton").GetFeature<SoundButton>()!;

    /// <summary>What the players on the audio service's object play at: the music's and every effect player's volume.</summary>
    private static float[] PlayerVolumes() => Audio.Owner.GetFeatures<AudioPlayer>().Select(p => p.Volume).ToArray();

    [Fact]
    public void MutingSilencesEveryPlayerKeepsTheVolumesAndSurvivesARestart()
    {
        Audio.SetBgmVolume(0.8f);
        Audio.SetSfxVolume(0.6f);
        Audio.PlaySFX(TapTree.Game.Art.Sounds.Button);
        Assert.False(Switch.ShowsMuted);

        _game.Tap("SoundButton");
        Assert.True(Audio.IsMuted);
        Assert.True(Switch.ShowsMuted);
        Assert.All(PlayerVolumes(), v => Assert.Equal(0f, v));
        Assert.Equal((0.8f, 0.6f), (Audio.GetBgmVolume(), Audio.GetSfxVolume()));
        // An effect player made while muted starts silent too.
        Assert.Equal(0f, Audio.GetFreeAudioSource().Volume);
        Audio.SetSfxVolume(0.5f);
        Assert.All(PlayerVolumes(), v => Assert.Equal(0f, v));

        _game.Tap("SoundButton");
        Assert.Equal([0.8f, 0.5f], PlayerVolumes().Distinct().Order().Reverse());
        _game.Tap("SoundButton");

        _game.Restart();
        Assert.True(Audio.IsMuted);
        _game.Step();
        Assert.True(Switch.ShowsMuted);

        _game.Tap("SoundButton");
        Assert.False(Audio.IsMuted);
        Assert.False(Switch.ShowsMuted);
        Assert.All(PlayerVolumes(), v => Assert.True(v > 0f, "a player stayed silent after unmuting"));
    }
}
