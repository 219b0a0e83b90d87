using System.Collections;
using TapTree.Engine.Platform;
using TapTree.Engine.Routines;

namespace KorSDK;

/// <summary>Building, signing and sending requests; used only by the endpoint operations.</summary>
public sealed partial class Kor
{
    /// <summary>The local clock; tests fix it to make requests repeatable.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Now in whole UTC seconds since 1970, rounded half to even.</summary>
    private long GetTimestamp() => WireClock.GetTimestamp(Clock.GetUtcNow());

    /// <summary>
    /// The full request text: base fields, then the caller's in order, then "sign"; a JSON body when
    /// <paramref name="json"/> is true, else a query string.
    /// </summary>
    private string BuildRequestData(RequestFields? fields, bool json)
    {
        var all = RequestBuilder.BaseFields(GetTimestamp() + timediff, appKey, AppInfo.Version, UserId);
        if (fields != null)
            foreach (var field in fields) all.Add(field.Key, field.Value);
        all.Add(Signer.SignKey, GetSign(all));
        // The query is escaped as signed, so a value can never add or change a field of the request.
        return json ? RequestBuilder.ToJson(all) : RequestBuilder.ToEscapedQuery(all);
    }

    /// <summary>The lowercase hexadecimal SHA-1 signature of fields that already hold "timestamp".</summary>
    private string GetSign(RequestFields fields)
    {
        var sign = Signer.Sign(fields, appSecret);
        if (debug) Log.Info(string.Format("签名{0}", Signer.SignedText(fields, fields[RequestBuilder.Timestamp]!)));
        return sign;
    }

    private Routine? requestGet<T>(string path, string query, Action<ReqContainer<T>?>? callback) where T : class, new()
    {
        if (debug) Log.Info(string.Format("Get请求接口:{0}, 参数:{1}", path, query.Length == 0 ? "Null" : query));
        var url = string.Format("{0}{1}?{2}", apiHost, path, query);
        return StartRequest(HttpHelper.RequestGet(url, text =>
        {
            if (debug) Log.Info(string.Format("Get请求接口:{0}, 结果:{1}", path, text));
            callback?.Invoke(Envelope.Parse<T>(text));
        }, RequestTimeLimit));
    }

    private Routine? requestPost<T>(string path, string body, Action<ReqContainer<T>?>? callback) where T : class, new()
    {
        if (debug) Log.Info(string.Format("Post请求接口:{0}, 参数:{1}", path, body.Length == 0 ? "Null" : body));
        var url = string.Format("{0}{1}", apiHost, path);
        return StartRequest(HttpHelper.RequestPost(url, body, text =>
        {
            if (string.IsNullOrEmpty(text))
            {
                callback?.Invoke(null);
                return;
            }
            if (debug) Log.Info(string.Format("Post请求接口:{0}, 结果:{1}", path, text));
            callback?.Invoke(Envelope.Parse<T>(text));
        }, RequestTimeLimit));
    }

    /// <summary>
    /// Starts a request routine so that its reply comes back on this client's main loop, also when
    /// the call is made between frames (a web call otherwise reports to whichever stage is current).
    /// </summary>
    private Routine? StartRequest(IEnumerator request)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Stage.Context);
        try
        {
            return StartRoutine(request);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private TimeSpan? RequestTimeLimit => requestTimeout > 0 ? TimeSpan.FromSeconds(requestTimeout) : null;

    /// <summary>Builds and sends a GET of the caller's fields.</summary>
    private Routine? Get<T>(string path, RequestFields? fields, Action<ReqContainer<T>?>? callback) where T : class, new() =>
        requestGet(path, BuildRequestData(fields, false), callback);

    /// <summary>Builds and sends a POST of the caller's fields.</summary>
    private Routine? Post<T>(string path, RequestFields? fields, Action<ReqContainer<T>?>? callback) where T : class, new() =>
        requestPost(path, BuildRequestData(fields, true), callback);
}
