using System.Globalization;
using TapTree.Server.Domain;
using TapTree.Wire;

namespace TapTree.Server.Protocol;

/// <summary>Reply envelopes as JSON text. Refusals carry an empty object as data, so clients keep their defaults.</summary>
internal static class Replies
{
    private static readonly string SuccessPrefix = "{\"code\":0,\"msg\":\"成功\",\"msgEn\":\"Success\",\"data\":";

    public static string Ok<T>(T data) where T : class, new()
    {
        var (zh, en) = Messages.For(ReqCode.Success, null, null);
        return Envelope.Write(new ReqContainer<T> { code = ReqCode.Success, msg = zh, msgEn = en, data = data });
    }

    /// <summary>The data query's success: the balance as an exact decimal, written as the serializer writes it, without the serializer.</summary>
    public static string OkValue(decimal value) => SuccessPrefix + "{\"value\":" + value.ToString(CultureInfo.InvariantCulture) + "}}";

    public static string Refused(Refusal refusal)
    {
        var (zh, en) = Messages.For(refusal.Code, refusal.DetailZh, refusal.DetailEn);
        return Envelope.Write(new ReqContainer<NoData> { code = refusal.Code, msg = zh, msgEn = en });
    }

    public static string Refused(ReqCode code) => Refused(new Refusal(code));

    /// <summary>The payload of replies that carry none.</summary>
    internal sealed class NoData;
}
