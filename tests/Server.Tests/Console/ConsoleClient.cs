using System.Net;
using AngleSharp.Dom;
using AngleSharp.Html.Parser;
using TapTree.Server.Domain.OperatorAccess;
using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests.Console;

/// <summary>A console page as a browser receives it, parsed.</summary>
public sealed record ConsolePage(HttpStatusCode Status, string? Location, IReadOnlyList<string> SetCookies, string Html, IDocument Document)
{
    public string? Csrf => Document.QuerySelector("input[name=_csrf]")?.GetAttribute("value");

    /// <summary>The text of the notice at the top of the page, or "".</summary>
    public string Notice => Document.QuerySelector(".notice")?.TextContent.Trim() ?? "";
}

/// <summary>An operator account made for one test.</summary>
public sealed record TestOperator(string Username, string Password)
{
    public static async Task<TestOperator> CreateAsync(RunningServer server, string prefix = "op", OperatorRole role = OperatorRole.Administrator)
    {
        var account = new TestOperator(prefix + "-" + Guid.NewGuid().ToString("N")[..10], "pw-" + Guid.NewGuid().ToString("N"));
        Assert.NotNull(await new Operators(server.Services.Database, server.Services.Clock).CreateAsync(account.Username, account.Password, role));
        return account;
    }
}

/// <summary>
/// An operator's browser without the browser: keeps cookies, does not follow redirects by itself
/// (so tests see them), and sends the CSRF token of the last page it saw with each form.
/// </summary>
public sealed class ConsoleClient : IDisposable
{
    private static readonly HtmlParser Parser = new();
    private readonly HttpClient _http;

    public ConsoleClient(RunningServer server) : this(server.BaseAddress)
    {
    }

    /// <param name="certificate">The one certificate to accept from an HTTPS server (a test's own), or null for plain HTTP.</param>
    public ConsoleClient(string baseAddress, System.Security.Cryptography.X509Certificates.X509Certificate2? certificate = null)
    {
        Cookies = new CookieContainer();
        var handler = new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false };
        if (certificate is not null) handler.ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented?.Thumbprint == certificate.Thumbprint;
        _http = new HttpClient(handler) { BaseAddress = new Uri(baseAddress) };
    }

    public CookieContainer Cookies { get; }

    /// <summary>Sends every request as if through a proxy for this client address (the server must trust loopback as its proxy).</summary>
    public ConsoleClient From(string address)
    {
        _http.DefaultRequestHeaders.Remove("X-Forwarded-For");
        _http.DefaultRequestHeaders.Add("X-Forwarded-For", address);
        return this;
    }

    /// <summary>The CSRF token of the last page that had one.</summary>
    public string? Csrf { get; set; }

    public async Task<ConsolePage> GetAsync(string path) => await ReadAsync(await _http.GetAsync(path));

    /// <summary>Posts a form with the known CSRF token (unless the fields name one) and follows a 303 to its page.</summary>
    public async Task<ConsolePage> PostAsync(string path, IEnumerable<KeyValuePair<string, string>> fields, bool sendCsrf = true)
    {
        var all = fields.ToList();
        if (sendCsrf && Csrf is not null && all.All(f => f.Key != "_csrf")) all.Add(new("_csrf", Csrf));
        var page = await ReadAsync(await _http.PostAsync(path, new FormUrlEncodedContent(all)));
        return page.Status == HttpStatusCode.SeeOther ? await GetAsync(page.Location!) : page;
    }

    /// <summary>Posts a multipart form as a browser does for a form with file fields; an empty file part stands for a field left empty.</summary>
    public async Task<ConsolePage> PostFilesAsync(string path, IEnumerable<KeyValuePair<string, string>> fields, params (string Field, string FileName, byte[] Body)[] files)
    {
        using var content = new MultipartFormDataContent();
        var all = fields.ToList();
        if (Csrf is not null && all.All(f => f.Key != "_csrf")) all.Add(new("_csrf", Csrf));
        foreach (var (name, value) in all) content.Add(new StringContent(value), name);
        foreach (var (field, fileName, body) in files)
        {
            // Written by hand: the helper refuses the empty file name a browser sends for a field left empty.
            var part = new ByteArrayContent(body);
            part.Headers.ContentDisposition = new System.Net.Http.Headers.ContentDispositionHeaderValue("form-data") { Name = $"\"{field}\"", FileName = $"\"{fileName}\"" };
            part.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
            content.Add(part);
        }
        var page = await ReadAsync(await _http.PostAsync(path, content));
        return page.Status == HttpStatusCode.SeeOther ? await GetAsync(page.Location!) : page;
    }

    /// <summary>Posts an action that asks first, then answers its confirmation page as an operator pressing its button would.</summary>
    public async Task<ConsolePage> PostConfirmedAsync(string path, params (string Name, string Value)[] fields)
    {
        var ask = await PostAsync(path, fields);
        Assert.Equal(HttpStatusCode.OK, ask.Status);
        var form = ask.Document.QuerySelector("form.confirm") ?? throw new InvalidOperationException($"No confirmation for {path}:\n{ask.Html}");
        return await PostAsync(form.GetAttribute("action")!, FormFields.Of(ask, "form.confirm"));
    }

    public Task<ConsolePage> PostAsync(string path, params (string Name, string Value)[] fields) =>
        PostAsync(path, fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));

    /// <summary>Opens the login form and submits it; returns the answer to the submit, not followed.</summary>
    public async Task<ConsolePage> SubmitLoginAsync(string username, string password)
    {
        var form = await GetAsync("/console/login");
        Assert.Equal(HttpStatusCode.OK, form.Status);
        return await SubmitFormAsync(form, username, password);
    }

    /// <summary>Submits a login form fetched before; returns the answer, not followed.</summary>
    public async Task<ConsolePage> SubmitFormAsync(ConsolePage form, string username, string password) =>
        await ReadAsync(await _http.PostAsync("/console/login", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["_csrf"] = form.Csrf!, ["username"] = username, ["password"] = password, ["next"] = "",
        })));

    /// <summary>Signs in and opens the dashboard; fails the test when that does not work.</summary>
    public async Task<ConsolePage> SignInAsync(TestOperator account)
    {
        var answer = await SubmitLoginAsync(account.Username, account.Password);
        Assert.Equal(HttpStatusCode.SeeOther, answer.Status);
        var dashboard = await GetAsync(answer.Location!);
        Assert.Equal(HttpStatusCode.OK, dashboard.Status);
        return dashboard;
    }

    public void Dispose() => _http.Dispose();

    private async Task<ConsolePage> ReadAsync(HttpResponseMessage response)
    {
        using (response)
        {
            var html = await response.Content.ReadAsStringAsync();
            var page = new ConsolePage(response.StatusCode, response.Headers.Location?.OriginalString,
                response.Headers.TryGetValues("Set-Cookie", out var cookies) ? [.. cookies] : [], html, Parser.ParseDocument(html));
            if (page.Csrf is { } token && !page.Document.QuerySelectorAll("form[action='/console/login']").Any()) Csrf = token;
            return page;
        }
    }
}
