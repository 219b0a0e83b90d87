/*
 * Gives client code one set of relative endpoint paths, each with a leading slash and without host
 * or query. They are constants, so the compiler copies their values into the assemblies that use
 * them: after a path changes, those assemblies must be rebuilt, or they keep calling the old one.
 */
namespace TapTree.Wire;

/// <summary>The endpoint paths, appended to the server's base address.</summary>
public static class WirePaths
{
    public const string Time = "/api/extApi/time";
    public const string Register = "/api/extApi/sign/register";
    public const string Login = "/api/extApi/sign/user/login";
    public const string DataChange = "/api/extApi/sign/user/data/change";
    public const string DataQuery = "/api/extApi/sign/user/data/query";
    public const string SourceChannelsCount = "/api/extApi/new/sourceChannelsCount";
    public const string Products = "/api/extApi/h5/products";
    public const string Countries = "/api/extApi/h5/countries";
    public const string Withdraw = "/api/extApi/h5/withdraw";
    public const string Invite = "/api/extApi/h5/invite";
    public const string UserInfo = "/api/extApi/h5/userInfo";
    public const string SwitchAds = "/api/extApi/new/switchAds";
    public const string MutualPush = "/api/extApi/new/mutualPush";
    public const string MutualPushCount = "/api/extApi/new/mutualPushCount";
}
