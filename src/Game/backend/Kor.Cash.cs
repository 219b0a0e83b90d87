using TapTree.Engine.Platform;
using TapTree.Engine.Routines;

namespace KorSDK;

/// <summary>Payout catalogue, withdraw and invitations; made only after the account sequence.</summary>
public sealed partial class Kor
{
    /// <summary>The products that a data key's value can buy, in the server's order.</summary>
    public Routine? GetProducts(string dataKey, Action<ReqContainer<ReqProducts>?>? callback) =>
        Get(WirePaths.Products, new RequestFields().Add("dataKey", dataKey), callback);

    /// <summary>The countries of residence offered for a payout, in the server's order.</summary>
    public Routine? GetCountries(Action<ReqContainer<ReqCountries>?>? callback) => Get(WirePaths.Countries, null, callback);

    /// <summary>Asks for a payout; code 0 means the request was accepted for review.</summary>
    public Routine? Withdraw(int productId, int countryId, string phone, string email, Action<ReqContainer<ReqWithdraw>?>? callback)
    {
        var fields = new RequestFields()
            .Add("productId", productId)
            .Add("countryId", countryId)
            .Add("phone", phone)
            .Add("email", email);
        return Post(WirePaths.Withdraw, fields, callback);
    }

    /// <summary>
    /// Enters an inviter's code. When it is accepted the flag is set and every
    /// <see cref="OnFilledInviteCode"/> handler runs before <paramref name="callback"/>.
    /// </summary>
    public Routine? Invite(string fromInviteCode, Action<ReqContainer<ReqInvite>?>? callback) =>
        Post<ReqInvite>(WirePaths.Invite, new RequestFields().Add("fromInviteCode", fromInviteCode), reply =>
        {
            if (reply is { code: ReqCode.Success })
            {
                hasFilledInviteCode = true;
                RaiseFilledInviteCode();
            }
            callback?.Invoke(reply);
        });

    /// <summary>The player's invitation profile.</summary>
    public Routine? GetUserInfo(Action<ReqContainer<ReqUserInfo>?>? callback) => Get(WirePaths.UserInfo, null, callback);

    /// <summary>The system share sheet. It exists only on Android, which this build does not target: a no-op here.</summary>
    public void AndroidShare(string title, string content)
    {
        if (AppInfo.Platform != RuntimePlatform.Android) return;
        Log.Warning($"AndroidShare: no Java bridge in this build, \"{title}\" not shared");
    }

    private void RaiseFilledInviteCode()
    {
        if (OnFilledInviteCode == null) return;
        // One failing handler must not keep the others or the caller's callback from running.
        foreach (var handler in OnFilledInviteCode.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
            }
        }
    }
}
