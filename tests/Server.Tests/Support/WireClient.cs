/*
 * Builds signed requests with the wire library, sends them through one HttpClient and turns the
 * reply text into typed envelopes. Each send goes through SendAsync, which insists on HTTP 200, so
 * a refusal reaches a test as a reply code and not as an HTTP status. Signing (Build) is kept
 * apart from the text-level senders, so a test can sign once and post the same bytes several
 * times. The typed helpers join the two steps and sign anew on each call.
 */
using System.Net;
using System.Text;
using TapTree.Wire;

namespace TapTree.Server.Tests.Support;

/// <summary>A signed client built on the wire library, as the game sends: GET with a query, POST with a JSON body.</summary>
public sealed class WireClient(HttpClient http, string appKey, string appSecret, string version = "1.0.3")
{
    public HttpClient Http { get; } = http;

    /// <summary>
    /// The offset, in seconds, and the secret take effect before signing, so a shifted request
    /// still carries a signature that matches its own timestamp.
    /// </summary>
    public RequestFields Build(string? userId, RequestFields? fields, long timestampOffset = 0, string? secret = null) =>
        RequestBuilder.Build(WireClock.GetTimestamp() + timestampOffset, appKey, secret ?? appSecret, version, userId, fields);

    public async Task<ReqContainer<T>> GetAsync<T>(string path, string? userId, RequestFields? fields = null, long timestampOffset = 0) where T : class, new() =>
        Parse<T>(await GetTextAsync(path, Build(userId, fields, timestampOffset)));

    public async Task<ReqContainer<T>> PostAsync<T>(string path, string? userId, RequestFields? fields = null, long timestampOffset = 0) where T : class, new() =>
        Parse<T>(await PostTextAsync(path, RequestBuilder.ToJson(Build(userId, fields, timestampOffset))));

    public Task<string> GetTextAsync(string path, RequestFields signed) => SendAsync(new HttpRequestMessage(HttpMethod.Get, path + "?" + RequestBuilder.ToQuery(signed)));

    public Task<string> PostTextAsync(string path, string body) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") });

    public async Task<string> RegisterAsync(string? deviceId = null)
    {
        var fields = deviceId is null ? null : new RequestFields().Add("uniqueId", deviceId);
        var reply = await PostAsync<ReqRegister>(WirePaths.Register, null, fields);
        Assert.Equal(ReqCode.Success, reply.code);
        // The success check above must come first: only a successful registration is relied on to
        // carry a user id.
        return reply.data.userId!;
    }

    public Task<ReqContainer<ReqSync>> ChangeAsync(string userId, string dataKey, float value, string source = "test") =>
        PostAsync<ReqSync>(WirePaths.DataChange, userId, ChangeFields(dataKey, value, source));

    /// <summary>
    /// The sign of the value travels in the type field and the amount is sent as a magnitude: -5
    /// becomes value 5 with type decrease. Zero counts as a decrease.
    /// </summary>
    public static RequestFields ChangeFields(string dataKey, float value, string source = "test") => new RequestFields()
        .Add("dataKey", dataKey).Add("value", Math.Abs(value)).Add("source", source).Add("type", value > 0 ? "increase" : "decrease");

    public async Task<decimal> QueryAsync(string userId, string dataKey)
    {
        // The raw text is kept because it is read twice, once as an envelope for the code and once
        // as plain JSON for the exact value.
        var text = await GetTextAsync(WirePaths.DataQuery, Build(userId, new RequestFields().Add("dataKey", dataKey)));
        var reply = Parse<ReqQuery>(text);
        Assert.Equal(ReqCode.Success, reply.code);
        // Read the exact decimal the server wrote, not the float the game reads.
        using var document = System.Text.Json.JsonDocument.Parse(text);
        return document.RootElement.GetProperty("data").GetProperty("value").GetDecimal();
    }

    private async Task<string> SendAsync(HttpRequestMessage request)
    {
        using var response = await Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// A reply that is no envelope fails the test with its text in the message, so callers never
    /// get null.
    /// </summary>
    public static ReqContainer<T> Parse<T>(string text) where T : class, new() =>
        Envelope.Parse<T>(text) ?? throw new Xunit.Sdk.XunitException("Not an envelope: " + text);
}
