using System.Globalization;
using AdMeld;
using KorSDK;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Ui;
using TapTree.Game.Screens;

namespace TapTree.Game.Panels;

/// <summary>
/// The player's side of invitations on the invitation panel: the own code and link, the counts from
/// the server, and the block for entering the code of the player who invited them. Every control may
/// be absent. The entry block hides once the server reports an entered code.
/// </summary>
public sealed class Invite : Feature
{
    /// <summary>The profile is asked again this long after a request without reply.</summary>
    public const float Retry = 3f;

    public Label? inviteCode;
    public Label? inviteUrl;
    public Label? count;
    public Label? reward;
    public SceneObject? Receive;
    public TextInput? inputField;
    public Label? invitePs;
    public Label? fillPs;
    public DataUI? UI;
    public float fillInviteRewardAmount;

    /// <summary>Refreshes the value widget and fills the texts from the player's invitation profile.</summary>
    public void Initialize()
    {
        UI?.UpdateUI();
        NetWork.Instance.Execute(RequestProfile);
    }

    /// <summary>The code-entry button: the own code and an empty one are refused without asking the server.</summary>
    public void GetReceive()
    {
        AudioService.Instance?.PlaySFX(PanelTexts.ButtonSound);
        var code = inputField?.Text ?? "";
        if (code == "" || code == inviteCode?.Text)
        {
            ToastManager.Instance?.Show(InviteTexts.WrongCode);
            return;
        }
        var request = Kor.Instance.Invite(code, OnInvited);
        if (request == null) OnInvited(null);
    }

    private void RequestProfile()
    {
        if (IsDestroyed) return;
        if (Kor.Instance.GetUserInfo(OnProfile) == null) OnProfile(null);
    }

    private void OnProfile(ReqContainer<ReqUserInfo>? reply)
    {
        // The panel may have closed while the request was out: a late reply fills nothing.
        if (IsDestroyed) return;
        if (reply == null)
        {
            NetWork.Instance.Execute(RequestProfile, Retry);
            return;
        }
        if (reply.code != ReqCode.Success) return;
        Fill(reply.data);
    }

    private void Fill(ReqUserInfo info)
    {
        if (inviteCode != null) inviteCode.Text = info.inviteCode ?? "";
        if (inviteUrl != null) inviteUrl.Text = info.inviteUrl ?? "";
        if (count != null) count.Text = info.inviteAmount.ToString(CultureInfo.InvariantCulture);
        if (reward != null) reward.Text = info.inviteReward.ToString(CultureInfo.InvariantCulture);
        if (invitePs != null) invitePs.Text = string.Format(CultureInfo.InvariantCulture, InviteTexts.InvitePs, info.inviteRewardAmount);
        if (fillPs != null) fillPs.Text = string.Format(CultureInfo.InvariantCulture, InviteTexts.FillPs, info.fillInviteRewardAmount);
        fillInviteRewardAmount = info.fillInviteRewardAmount;
        if (info.fromInviteCode != "") Receive?.SetActive(false);
    }

    private void OnInvited(ReqContainer<ReqInvite>? reply)
    {
        if (IsDestroyed) return;
        inputField?.SetTextWithoutNotify("");
        if (reply == null) return;
        if (reply.code != ReqCode.Success)
        {
            ToastManager.Instance?.Show(reply.msgEn ?? "");
            return;
        }
        ToastManager.Instance?.Show(InviteTexts.Invited);
        UnionAdsHelper.Instance.ShowInterstitial();
        Initialize();
    }
}
