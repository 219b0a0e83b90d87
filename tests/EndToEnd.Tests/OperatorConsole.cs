using System.Net;
using System.Text.RegularExpressions;

namespace TapTree.EndToEnd.Tests;

/// <summary>
/// The operator's browser on the console of a server, without the browser: keeps the session cookie,
/// sends the page's CSRF token with each form and follows the redirect after a post.
/// </summary>
public sealed partial class OperatorConsole : IDisposable
{
    private readonly HttpClient _http;
    private string? _csrf;

    private OperatorConsole(string baseAddress) =>
        _http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false })
        {
            BaseAddress = new Uri(baseAddress),
        };

    /// <summary>Signs in as the first operator with the password the server wrote into its data folder.</summary>
    public static async Task<OperatorConsole> SignInAsync(string baseAddress, string dataDir)
    {
        var file = await File.ReadAllTextAsync(Path.Combine(dataDir, "console-admin-password.txt"));
        var user = Field().Match(file, file.IndexOf("user name:", StringComparison.Ordinal)).Groups[1].Value;
        var password = Field().Match(file, file.IndexOf("password:", StringComparison.Ordinal)).Groups[1].Value;
        var console = new OperatorConsole(baseAddress);
        await console.GetAsync("/console/login");
        var answer = await console.SendAsync("/console/login", [("username", user), ("password", password), ("next", "")]);
        Assert.Equal(HttpStatusCode.SeeOther, answer.StatusCode);
        return console;
    }

    public async Task<string> GetAsync(string path)
    {
        using var response = await _http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var html = await response.Content.ReadAsStringAsync();
        if (Csrf().Match(html) is { Success: true } token) _csrf = token.Groups[1].Value;
        return html;
    }

    /// <summary>Posts a form and gives the page it leads to.</summary>
    public async Task<string> PostAsync(string path, params (string Name, string Value)[] fields)
    {
        using var answer = await SendAsync(path, fields);
        Assert.Equal(HttpStatusCode.SeeOther, answer.StatusCode);
        return await GetAsync(answer.Headers.Location!.OriginalString);
    }

    public void Dispose() => _http.Dispose();

    private async Task<HttpResponseMessage> SendAsync(string path, (string Name, string Value)[] fields)
    {
        var form = fields.Select(f => KeyValuePair.Create(f.Name, f.Value)).Append(KeyValuePair.Create("_csrf", _csrf ?? ""));
        return await _http.PostAsync(path, new FormUrlEncodedContent(form));
    }

    [GeneratedRegex("name=\"_csrf\" value=\"([^\"]+)\"")]
    private static partial Regex Csrf();

    [GeneratedRegex(@":\s*(\S+)")]
    private static partial Regex Field();
}
