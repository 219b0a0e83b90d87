using KorSDK;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Ui;

namespace TapTree.Game.Panels;

/// <summary>
/// Shares the invitation text with the player's code and link: through the system share sheet on
/// Android; a desktop has none, so there the text goes to the clipboard and a toast says so.
/// </summary>
public sealed class ShareButton : Feature
{
    public Label? Code;
    public Label? Link;

    private Button? _button;

    public static string ShareText(string code, string link) => string.Format(InviteTexts.ShareText, code, link);

    public void OnClick()
    {
        AudioService.Instance?.PlaySFX(PanelTexts.ButtonSound);
        var text = ShareText(Code?.Text ?? "", Link?.Text ?? "");
        if (AppInfo.Platform == RuntimePlatform.Android)
        {
            Kor.Instance.AndroidShare(InviteTexts.ShareTitle, text);
            return;
        }
        Clipboard.Text = text;
        ToastManager.Instance?.Show(InviteTexts.ShareCopied);
    }

    protected override void OnCreated() => Hook();

    // Also on the first frame: a builder may add the button after this component.
    protected override void OnFirstFrame() => Hook();

    protected override void OnDestroyed() => _button?.OnClick.RemoveListener(OnClick);

    private void Hook()
    {
        if (_button != null) return;
        _button = Owner.GetFeature<Button>();
        _button?.OnClick.AddListener(OnClick);
    }
}
