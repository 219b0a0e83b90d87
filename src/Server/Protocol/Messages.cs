/*
 * Turns a reply code into the Chinese and English message that Replies puts in each envelope. A
 * fixed table holds one text pair per code, and a lookup adds the caller's detail, if any, to each
 * language separately. The table is only read after it is built, so concurrent requests need no
 * lock.
 */
using TapTree.Wire;

namespace TapTree.Server.Protocol;

/// <summary>The reply texts of every code, in Chinese and English.</summary>
internal static class Messages
{
    /// <summary>
    /// Replies.SuccessPrefix spells out the Success pair again as literal JSON, so a change to that
    /// entry must be made there too. ServerError must stay, because the fallback in For indexes it
    /// directly and would throw without it.
    /// </summary>
    private static readonly Dictionary<ReqCode, (string Zh, string En)> Texts = new()
    {
        [ReqCode.Success] = ("成功", "Success"),
        [ReqCode.ParameterError] = ("参数错误", "Parameter error"),
        [ReqCode.ServerError] = ("服务器错误，请稍后再试", "Server error, please try again later."),
        [ReqCode.NotLoggedIn] = ("用户未登录", "You are not logged in."),
        [ReqCode.NoPermission] = ("没有权限", "You do not have permission to do this."),
        [ReqCode.UserExist] = ("用户已存在", "The user already exists."),
        [ReqCode.SignError] = ("签名错误", "The request signature is invalid."),
        [ReqCode.RequestTimedOut] = ("请求已过期，请校准设备时间", "The request has expired; please check the device's clock."),
        [ReqCode.InvitationCodeExist] = ("已经填写过邀请码", "You have already entered an invitation code."),
        [ReqCode.ProductNotFound] = ("商品不存在", "The product does not exist."),
        [ReqCode.InsufficientBalance] = ("余额不足", "Insufficient balance."),
        [ReqCode.InvitationCodeValid] = ("邀请码无效", "The invitation code is invalid."),
        [ReqCode.RequestTooFast] = ("请求过于频繁，请稍后再试", "Too many requests, please slow down."),
        [ReqCode.DataVerificationFailedNotThrough] = ("数据校验未通过", "Data verification failed."),
        [ReqCode.Received] = ("已经领取过了", "This has already been received."),
        [ReqCode.DataVerificationFailedNotUse] = ("数据校验失败，无法使用", "Data verification failed; it cannot be used."),
        [ReqCode.ExceedsDailyLimit] = ("超出每日上限", "The daily limit has been exceeded."),
        [ReqCode.Warn] = ("账号存在异常行为", "Your account has been warned for unusual activity."),
        [ReqCode.BeenLocked] = ("账号已被锁定", "Your account has been locked."),
    };

    /// <summary>
    /// A null detail leaves that language's text bare: ParameterError with only detailEn "x" gives
    /// "参数错误" and "Parameter error: x".
    /// </summary>
    public static (string Zh, string En) For(ReqCode code, string? detailZh, string? detailEn)
    {
        // Only the text falls back here; Replies still sends the code it was given.
        var (zh, en) = Texts.TryGetValue(code, out var texts) ? texts : Texts[ReqCode.ServerError];
        return (detailZh is null ? zh : $"{zh}：{detailZh}", detailEn is null ? en : $"{en}: {detailEn}");
    }

    /// <summary>
    /// Holds just the codes with their own texts, not those answered by the fallback.
    /// </summary>
    public static IEnumerable<ReqCode> Codes => Texts.Keys;
}
