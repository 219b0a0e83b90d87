using System.Collections;
using TapTree.Engine.Net;
using TapTree.Engine.Platform;

namespace KorSDK;

/// <summary>
/// The two transports of the back-end client. Each routine sends one request, waits for it across
/// frames, hands the callback the reply body or null exactly once, and releases the request.
/// </summary>
public static class HttpHelper
{
    /// <summary>A plain GET; any failure, an HTTP status of 400 or more included, gives null.</summary>
    public static IEnumerator RequestGet(string url, Action<string?> callback, TimeSpan? timeLimit = null)
    {
        using var call = WebCall.Get(url);
        call.TimeLimit = timeLimit;
        call.Send();
        yield return call;
        if (call.Succeeded)
        {
            callback(call.Text);
            yield break;
        }
        Log.Error(call.Error ?? call.Outcome.ToString());
        callback(null);
    }

    /// <summary>
    /// A POST of the UTF-8 body as "application/json". Only a failure to get any response gives null:
    /// an HTTP error status still hands over its body, which may be an envelope.
    /// </summary>
    public static IEnumerator RequestPost(string url, string postData, Action<string?> callback, TimeSpan? timeLimit = null)
    {
        using var call = WebCall.Post(url, postData, "application/json");
        call.TimeLimit = timeLimit;
        call.Send();
        yield return call;
        if (call.Outcome is WebCallOutcome.Success or WebCallOutcome.ProtocolError)
        {
            callback(call.Text);
            yield break;
        }
        Log.Error(call.Error ?? call.Outcome.ToString());
        callback(null);
    }
}
