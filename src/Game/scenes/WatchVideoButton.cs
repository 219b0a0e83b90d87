using AdMeld;
using KorSDK;
using TapTree.Engine.Core;
using TapTree.Engine.Ui;
using TapTree.Sdks.Analytics;

namespace TapTree.Game.Scenes;

/// <summary>
/// A button that asks the ad facade for a rewarded video and tells the player with a toast whether
/// it paid. One request at a time: the button waits for the video's single answer.
/// </summary>
public sealed class WatchVideoButton : Feature
{
    public const string Caption = "Watch video";

    public const string RewardText = "Reward earned!";

    /// <summary>The game's own text for a video that was not completed or not available.</summary>
    public const string FailText = "Watch video loading，Please try again.";

    private Button _button = null!;
    private Action? _onReward;

    /// <summary>Videos watched to the end through this button.</summary>
    public int Rewards { get; private set; }

    public Button Button => _button;

    /// <summary>Makes the button under <paramref name="parent"/>; <paramref name="onReward"/> is what a watched video pays.</summary>
    public static WatchVideoButton Build(SceneObject parent, Action? onReward = null)
    {
        var button = Widgets.Button(parent, "WatchVideoButton", Caption, ButtonLook.Secondary, width: 300, height: 120);
        var feature = button.Owner.AddFeature<WatchVideoButton>();
        feature._button = button;
        feature._onReward = onReward;
        button.OnClick.AddListener(feature.Watch);
        return feature;
    }

    public void Watch()
    {
        if (!_button.Interactable) return;
        _button.Interactable = false;
        UnionAdsHelper.Instance.ShowRewardedVideo(OnVideo);
    }

    private void OnVideo(bool rewarded)
    {
        if (IsDestroyed) return;
        _button.Interactable = true;
        if (!rewarded)
        {
            AnalyticsClient.Event("video_fail");
            Toast.Show(FailText, Toast.LENGTH_SHOT);
            return;
        }
        Rewards++;
        AnalyticsClient.Event("video_complete");
        Toast.Show(RewardText, Toast.LENGTH_SHOT);
        _onReward?.Invoke();
    }
}
