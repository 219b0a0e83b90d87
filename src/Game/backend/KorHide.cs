using TapTree.Engine.Core;

namespace KorSDK;

/// <summary>
/// Hides its object by the player's flags: cash-out pieces from black-listed players or where the draw
/// is off, invitation pieces until an inviter's code was entered (shown as soon as one is accepted).
/// </summary>
public sealed class KorHide : Feature
{
    public bool IsCloseGlobalDraw;
    public bool IsBlackList;
    public bool IsInvite;

    private Kor? _kor;

    protected override void OnCreated()
    {
        _kor = Kor.Instance;
        _kor.OnFilledInviteCode += OnFilledInviteCode;
    }

    protected override void OnDestroyed()
    {
        if (_kor != null) _kor.OnFilledInviteCode -= OnFilledInviteCode;
    }

    protected override void OnActivated()
    {
        var kor = Kor.Instance;
        if ((IsInvite && !kor.hasFilledInviteCode) || (IsBlackList && kor.inBlackList) || (IsCloseGlobalDraw && kor.isCloseGlobalDraw))
            Owner.SetActive(false);
    }

    private void OnFilledInviteCode()
    {
        Owner.SetActive(true);
        var kor = Kor.Instance;
        if ((IsInvite && !kor.hasFilledInviteCode) || (IsBlackList && kor.inBlackList)) Owner.SetActive(false);
    }
}
