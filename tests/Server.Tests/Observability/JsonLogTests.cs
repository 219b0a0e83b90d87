/*
 * Runs the server as a separate process with JSON logging and reads its captured console output.
 * The test sends requests with a plain, an unsuitable and no request id, notes the id each reply
 * carries, and then finds the log line with the same id. WaitForRequestLinesAsync parses the
 * output and picks out the request lines. Finally the whole output is searched for personal data
 * and secrets.
 */
using System.Net.Http.Json;
using System.Text.Json;
using TapTree.Server.Observability;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests.Observability;

/// <summary>The process's console as JSON lines: one per request with its path, status, duration and id, and nothing personal.</summary>
public sealed class JsonLogTests : IAsyncLifetime
{
    private const string ProxyId = "edge-7f3a.42:1";
    private readonly ServerProcess _server = new(["--Logging:Json", "true", "--TrustedProxies", "127.0.0.1"]);

    [Fact]
    public async Task EachRequestIsOneJsonLineWithTheIdItsReplyCarries()
    {
        var client = new WireClient(_server.Http, _server.Key, _server.Secret);
        var user = await client.RegisterAsync();
        var ids = new Dictionary<string, string>();
        // A trusted proxy's plain id is kept; one that is not plain is replaced.
        foreach (var (name, given) in new[] { ("kept", ProxyId), ("replaced", "two words <b>"), ("generated", null) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/health");
            // Skips the client's header validation, so that the value reaches the server as
            // written.
            if (given is not null) request.Headers.TryAddWithoutValidation(RequestLog.Header, given);
            using var reply = await _server.Http.SendAsync(request);
            ids[name] = Assert.Single(reply.Headers.GetValues(RequestLog.Header));
        }
        Assert.Equal(ProxyId, ids["kept"]);
        Assert.NotEqual("two words <b>", ids["replaced"]);
        Assert.Matches("^[A-Za-z0-9:._-]+$", ids["replaced"]);
        Assert.NotEqual(ids["replaced"], ids["generated"]);
        // Unsigned, and its outcome is not checked: it is sent to put a phone number, an email
        // address and a user id into a request body, which must not turn up in the output.
        using var withdraw = await _server.Http.PostAsJsonAsync(WirePaths.Withdraw, new { phone = "+15550001234", email = "someone@example.com", userId = user });

        var requests = await WaitForRequestLinesAsync(4);
        foreach (var id in ids.Values)
        {
            // Single fails both when the request was not logged and when it was logged twice.
            var line = Assert.Single(requests, r => r.GetProperty("State").GetProperty("RequestId").GetString() == id);
            var state = line.GetProperty("State");
            Assert.Equal("/health", state.GetProperty("Path").GetString());
            Assert.Equal(200, state.GetProperty("StatusCode").GetInt32());
            Assert.True(state.GetProperty("DurationMs").GetDouble() >= 0);
            Assert.Equal("Information", line.GetProperty("LogLevel").GetString());
        }
        Assert.Contains(requests, r => r.GetProperty("State").GetProperty("Path").GetString() == WirePaths.Register);

        var output = _server.Output;
        // "sign=" stands for a logged query string, which would expose the signature of a request.
        foreach (var personal in new[] { user, _server.Secret, "+15550001234", "someone@example.com", "sign=" })
            Assert.DoesNotContain(personal, output);
        // The client's address is not in a request's line (the listener's own address is in the start-up lines).
        Assert.All(requests, line => Assert.DoesNotContain("127.0.0.1", line.GetRawText()));
    }

    /// <summary>
    /// Polls because the process's output arrives some time after the replies. At the deadline it
    /// returns what it has, so the caller's assertions report what is missing.
    /// </summary>
    private async Task<List<JsonElement>> WaitForRequestLinesAsync(int least)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (true)
        {
            var lines = _server.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Every line the process wrote is JSON, the start-up lines too.
            var parsed = lines.Select(line => JsonDocument.Parse(line).RootElement).ToList();
            var requests = parsed.Where(p => p.GetProperty("Category").GetString() == "TapTree.Server.Requests").ToList();
            if (requests.Count >= least || DateTime.UtcNow > deadline) return requests;
            await Task.Delay(200);
        }
    }

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();
}
