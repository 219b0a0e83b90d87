using System.Collections;
using TapTree.Engine.Net;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;
using TapTree.Engine.Routines;

namespace KorSDK;

/// <summary>Cross-promotion placements, their display and tap reports, and the image cache.</summary>
public sealed partial class Kor
{
    /// <summary>
    /// The advertisements of a placement. A placement that was answered once is answered from the run's
    /// cache, inside the call; otherwise the server is asked and an accepted reply is cached.
    /// </summary>
    public Routine? GetMutualPush(string position, Action<ReqContainer<ReqMutualPush>?>? callback)
    {
        if (_PositionCache.TryGetValue(position, out var cached))
        {
            callback?.Invoke(cached);
            return null;
        }
        return Post<ReqMutualPush>(WirePaths.MutualPush, new RequestFields().Add("position", position), reply =>
        {
            if (reply is { code: ReqCode.Success }) _PositionCache[position] = reply;
            callback?.Invoke(reply);
        });
    }

    /// <summary>Reports displays ("show") or taps ("click") of an advertisement.</summary>
    public Routine? GetMutualPushCount(int mp_id, string type, int num, Action<ReqContainer<ReqMutualPushCount>?>? callback = null)
    {
        var fields = new RequestFields().Add("mp_id", mp_id).Add("type", type).Add("num", num);
        return Post(WirePaths.MutualPushCount, fields, callback);
    }

    /// <summary>The sprite of an image address: from the cache at once, else downloaded.</summary>
    public void GetSpriteByCache(string url, Action<Sprite?> callback)
    {
        if (SpriteCache.TryGetValue(url, out var sprite)) callback(sprite);
        else GetSprite(url, callback);
    }

    /// <summary>Downloads an image and makes a sprite of the whole of it, cached under its address.</summary>
    public void GetSprite(string url, Action<Sprite?> callback)
    {
        StartRequest(GetTexture2D(url, texture =>
        {
            if (texture == null)
            {
                callback(null);
                return;
            }
            var sprite = Sprite.Whole(texture);
            SpriteCache[url] = sprite;
            callback(sprite);
        }));
    }

    /// <summary>Downloads and decodes an image; null when it cannot be fetched or is no picture.</summary>
    public IEnumerator GetTexture2D(string url, Action<Texture?> callback)
    {
        using var call = WebCall.GetImage(url);
        call.TimeLimit = RequestTimeLimit;
        call.Send();
        yield return call;
        if (!call.Succeeded) Log.Warning($"Image not loaded from {url}: {call.Error}");
        callback(call.Succeeded ? call.Texture : null);
    }
}
