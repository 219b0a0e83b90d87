using System.Collections;
using System.Globalization;
using TapTree.Engine.Platform;
using TapTree.Engine.Routines;

namespace KorSDK;

/// <summary>The account sequence and the player's server-side values.</summary>
public sealed partial class Kor
{
    /// <summary>Preference key of the player's id: a device registers once per installation.</summary>
    public const string UserIdPreference = "zq_userid";

    public const string UpdateMessage = "There is a new update now, please update!";

    /// <summary>
    /// The account sequence: forget the user id, synchronise the clock, register with the installation's
    /// device id unless a user id is stored, log in. Each step waits for the one before; none depends on its success. Every request
    /// ends within <see cref="requestTimeout"/>, so <paramref name="timeout"/> needs no extra bound.
    /// </summary>
    public IEnumerator WaitForLogin(float timeout)
    {
        UserId = null;
        yield return SyncTime();
        var registration = TryRegister(InstallationId());
        yield return registration;
        yield return Login();
    }

    /// <summary>Asks the server's clock and keeps the difference to the local one.</summary>
    public Routine? SyncTime() => Get<ReqTime>(WirePaths.Time, null, reply =>
    {
        if (reply is not { code: ReqCode.Success }) return;
        if (long.TryParse(reply.data.timestamp, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var server))
            timediff = server - GetTimestamp();
    });

    /// <summary>Registers the device unless a user id is stored; null when no request was needed.</summary>
    public Routine? TryRegister(string? uniqueId = null)
    {
        var stored = Preferences.Shared.GetString(UserIdPreference, "");
        if (stored.Length > 0)
        {
            UserId = stored;
            return null;
        }
        return Post<ReqRegister>(WirePaths.Register, DeviceFields(uniqueId), reply =>
        {
            if (reply == null) return;
            if (reply.code != ReqCode.Success)
            {
                Toast.Show(reply.msgEn ?? "", Toast.LENGTH_LONG);
                return;
            }
            if (!string.IsNullOrEmpty(reply.data.userId)) RememberUser(reply.data.userId);
        });
    }

    /// <summary>Logs in (with "userId" when one is known), takes over the flags and applies a forced update.</summary>
    public Routine? Login(string? uniqueId = null) => Post<ReqLogin>(WirePaths.Login, DeviceFields(uniqueId), reply =>
    {
        if (reply == null) return;
        if (reply.code != ReqCode.Success)
        {
            Toast.Show(reply.msgEn ?? "", Toast.LENGTH_LONG);
            return;
        }
        var login = reply.data;
        if (!string.IsNullOrEmpty(login.userId)) RememberUser(login.userId);
        isLogin = true;
        inBlackList = login.inBlackList;
        isWarn = login.isWarn;
        isBlock = login.isBlock;
        hasFilledInviteCode = login.hasFilledInviteCode;
        isCloseGlobalDraw = login.isCloseGlobalDraw;
        if (!string.IsNullOrEmpty(login.forceVersion) && login.forceVersion != AppInfo.Version) ForceUpdate(login.updateUrl);
    });

    /// <summary>Changes a server-side value by <paramref name="value"/>: its size as "value", its sign as "type".</summary>
    public Routine? SyncData(string dataKey, float value, string source, Action<ReqContainer<ReqSync>?>? callback)
    {
        var fields = new RequestFields()
            .Add("dataKey", dataKey)
            .Add("value", Math.Abs(value))
            .Add("source", source)
            .Add("type", value > 0 ? "increase" : "decrease");
        return Post(WirePaths.DataChange, fields, callback);
    }

    /// <summary>Reads the current server-side value of a data key.</summary>
    public Routine? QueryData(string dataKey, Action<ReqContainer<ReqQuery>?>? callback) =>
        Get(WirePaths.DataQuery, new RequestFields().Add("dataKey", dataKey), callback);

    /// <summary>Reports where the installation came from.</summary>
    public Routine? SetSourceChannel(string uniqueKey, Action<ReqContainer<ReqSourceChannel>?>? callback) =>
        Post(WirePaths.SourceChannelsCount, new RequestFields().Add("uniqueKey", uniqueKey), callback);

    /// <summary>
    /// The id this installation registers with, so a lost save logs in to the same account again:
    /// derived from the machine and the data folder the preferences live in; none for a store in memory.
    /// </summary>
    private static string? InstallationId() =>
        Preferences.Shared.FilePath is { } file ? DeviceIdentity.ForFolder(Path.GetDirectoryName(Path.GetFullPath(file))!) : null;

    private static RequestFields? DeviceFields(string? uniqueId) => uniqueId == null ? null : new RequestFields().Add("uniqueId", uniqueId);

    private void RememberUser(string userId)
    {
        Preferences.Shared.SetString(UserIdPreference, userId);
        // At once: an id lost to a crash would register the device a second time.
        Preferences.Shared.Save();
        UserId = userId;
    }

    /// <summary>Tells the player, opens the download page and ends the run once the message has been seen.</summary>
    private void ForceUpdate(string? updateUrl)
    {
        Toast.Show(UpdateMessage, Toast.LENGTH_LONG);
        OpenWebAddress(updateUrl);
        StartRoutine(QuitAfterToast());
    }

    private static IEnumerator QuitAfterToast()
    {
        yield return Wait.RealSeconds(Toast.LongSeconds);
        AppControl.Quit();
    }

    /// <summary>Opens an address that came from the server, but only an http or https one.</summary>
    private static void OpenWebAddress(string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Not opened, not an http or https address: {address}");
            return;
        }
        AddressOpener.Open(uri.AbsoluteUri);
    }
}
