using TapTree.Engine.Core;

namespace Loom;

/// <summary>Plays a named clip through <see cref="AudioService"/>, as music or as an effect, optionally on its own.</summary>
public sealed class Audio : Feature
{
    public bool _IsAutoPlay;
    public bool _IsBGM;
    public string _AudioName = "";

    public void Play()
    {
        var service = AudioService.Instance;
        if (service == null) return;
        if (_IsBGM) service.PlayBGM(_AudioName, true);
        else service.PlaySFX(_AudioName);
    }

    /// <summary>On the first frame rather than at creation, so the settings given after adding it count.</summary>
    protected override void OnFirstFrame()
    {
        if (_IsAutoPlay) Play();
    }
}
