using TapTree.Engine.Net;

namespace Loom;

/// <summary>
/// Fetch, form-post and image requests as tasks that complete on the main loop. HTTP error statuses
/// (400 and above), network errors and malformed addresses fail the task with the error text.
/// </summary>
public sealed partial class HttpService : ISingleton<HttpService>
{
    protected override void Initialize()
    {
    }

    public Task<HttpData> Get(string uri) => Send(uri, WebCall.Get);

    public Task<HttpData> Get(Uri uri) => Send(uri, WebCall.Get);

    /// <summary>The text URL-encoded as the body, sent as "application/x-www-form-urlencoded".</summary>
    public Task<HttpData> Post(string uri, string postData) => Send(uri, url => WebCall.PostForm(url, postData));

    public Task<HttpData> Post(Uri uri, string postData) => Send(uri, url => WebCall.PostForm(url, postData));

    /// <summary>A GET whose body is decoded as an image; a body that is no image completes without one.</summary>
    public Task<HttpData> GetTexture(string uri) => Send(uri, WebCall.GetImage);

    public Task<HttpData> GetTexture(Uri uri) => Send(uri, WebCall.GetImage);

    private async Task<HttpData> Send(string uri, Func<string, WebCall> make)
    {
        await new MainLoopSwitch(Stage.Context);
        return await Send(new Uri(uri, UriKind.Absolute), make);
    }

    private async Task<HttpData> Send(Uri uri, Func<string, WebCall> make)
    {
        await new MainLoopSwitch(Stage.Context);
        using var call = make(uri.AbsoluteUri);
        await call.SendAsync();
        if (call.Outcome is not (WebCallOutcome.Success or WebCallOutcome.DecodeError))
            throw new HttpRequestException(call.Error ?? call.Outcome.ToString());
        return new HttpData(call.StatusCode, call.Text, call.Bytes, call.Texture);
    }
}
