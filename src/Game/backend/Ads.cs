using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Routines;
using TapTree.Engine.Ui;
using TapTree.Game.Panels;

namespace KorSDK;

/// <summary>
/// A cross-promotion placement: shows the placement's advertisements one after another, images for
/// <see cref="_Time"/> seconds each and videos to their end, opens the link on a tap and reports
/// each new display and each tap.
/// </summary>
public sealed class Ads : Feature
{
    public const string RuleRandom = "ramdom";
    public const string RuleOrdinal = "ordinal";

    public Button? _AdsButton;
    public Image? _AdsImage;
    public RawImageVideo? _AdsVideo;

    /// <summary>How long an image stays, and the pause before another try.</summary>
    public float _Time = 3f;

    /// <summary>The placement's name, also the preference key of its ordinal counter.</summary>
    public string _Position = "";

    public string? _Url;
    public int _Id;
    public string? _Rule;
    public List<MutualPushAdsInfo>? _List;
    public bool _VideSwitch;

    protected override void OnCreated() => StartRoutine(Hook());

    protected override void OnFirstFrame() => Kor.Instance.GetMutualPush(_Position, reply =>
    {
        if (IsDestroyed || reply is not { code: ReqCode.Success, data.list: { Count: 1 } list }) return;
        _List = SortWeight(list[0].ads ?? new List<MutualPushAdsInfo>());
        _Rule = list[0].banner_rule;
        SwitchAds();
    });

    protected override void OnDestroyed()
    {
        _AdsButton?.OnClick.RemoveListener(OpenUrl);
        if (_AdsVideo?.VideoPlayer != null) _AdsVideo.VideoPlayer.EndReached -= EndReached;
    }

    /// <summary>Highest weight text first; equal texts in the reverse of the server's order.</summary>
    public static List<MutualPushAdsInfo> SortWeight(List<MutualPushAdsInfo> ads)
    {
        var sorted = ads.OrderBy(a => a.weigh ?? "", StringComparer.Ordinal).ToList();
        sorted.Reverse();
        return sorted;
    }

    public MutualPushAdsInfo? GetAdsInfo()
    {
        if (_List is not { Count: > 0 } list) return null;
        switch (_Rule)
        {
            case RuleRandom:
                return list[GameRandom.Shared.Range(0, list.Count)];
            case RuleOrdinal:
                var index = Preferences.Shared.GetInt(_Position, 0) % list.Count;
                if (index < 0) index += list.Count;
                Preferences.Shared.SetInt(_Position, index + 1);
                return list[index];
            default:
                return null;
        }
    }

    public void SwitchAds()
    {
        if (IsDestroyed) return;
        var ad = GetAdsInfo();
        if (ad == null) return;
        switch (ad.icon_type)
        {
            case "image":
                Kor.Instance.GetSpriteByCache(ad.icon ?? "", sprite =>
                {
                    if (IsDestroyed) return;
                    if (sprite == null) Log.Info("加载广告错误!");
                    else ShowImage(ad, sprite);
                    MainThread.Instance.Execute(SwitchAds, _Time);
                });
                break;
            case "video" when _AdsVideo != null:
                _AdsVideo.SetUrl(ad.icon ?? "", () => ShowVideo(ad));
                break;
            default:
                MainThread.Instance.Execute(SwitchAds, _Time);
                break;
        }
    }

    /// <summary>Opens the link of the advertisement on show and reports the tap.</summary>
    public void OpenUrl()
    {
        if (string.IsNullOrEmpty(_Url)) return;
        AddressOpener.Open(_Url);
        Kor.Instance.GetMutualPushCount(_Id, "click", 1);
    }

    private IEnumerator<object?> Hook()
    {
        yield return null;
        if (_AdsButton != null)
        {
            _AdsButton.OnClick.AddListener(OpenUrl);
            _AdsButton.Owner.SetActive(false);
        }
        if (_AdsVideo?.VideoPlayer != null) _AdsVideo.VideoPlayer.EndReached += EndReached;
    }

    private void ShowImage(MutualPushAdsInfo ad, TapTree.Engine.Rendering.Sprite sprite)
    {
        _AdsImage?.Owner.SetActive(true);
        _AdsVideo?.Owner.SetActive(false);
        _AdsButton?.Owner.SetActive(true);
        Displayed(ad);
        if (_AdsImage != null) _AdsImage.Sprite = sprite;
    }

    private void ShowVideo(MutualPushAdsInfo ad)
    {
        if (IsDestroyed) return;
        Log.Info("开始播放");
        if (_AdsVideo!.VideoPlayer?.Play() != true)
        {
            // A file the player cannot play would never reach its end: go on as after an unknown kind.
            MainThread.Instance.Execute(SwitchAds, _Time);
            return;
        }
        _AdsImage?.Owner.SetActive(false);
        _AdsVideo.Owner.SetActive(true);
        _AdsButton?.Owner.SetActive(true);
        Displayed(ad);
        _VideSwitch = true;
    }

    /// <summary>A display is reported only when the link changes, so one advertisement shown twice in a row counts once.</summary>
    private void Displayed(MutualPushAdsInfo ad)
    {
        if (_Url != ad.long_url) Kor.Instance.GetMutualPushCount(ad.id, "show", 1);
        _Url = ad.long_url;
        _Id = ad.id;
    }

    private void EndReached(TapTree.Engine.Video.VideoPlayer player)
    {
        if (!_VideSwitch) return;
        Log.Info("播放结束");
        _VideSwitch = false;
        MainThread.Instance.Execute(SwitchAds);
    }
}
