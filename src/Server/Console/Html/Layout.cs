/*
 * Wraps a page's content in the console's HTML document. Page adds the navigation bar, the logout
 * form, the viewer's notice and the message named in the query; Bare adds just the brand. Both
 * finish in Document, so a change to the head reaches the two kinds of page. Content arrives as
 * Markup and goes in as it is, while titles and user names are strings and get encoded on the way.
 */
namespace TapTree.Server.OperatorConsole.Html;

/// <summary>The page shell: the top bar with the sections and the operator, a notice, the content.</summary>
internal static class Layout
{
    /// <summary>
    /// Listed in menu order. Section is the key a page passes to Page to mark its link as active,
    /// and Path is appended to the console's prefix, so the dashboard's empty path leads to the
    /// prefix itself.
    /// </summary>
    private static readonly (string Section, string Title, string Path)[] Sections =
    [
        ("dashboard", "Dashboard", ""),
        ("payouts", "Payouts", "/payouts"),
        ("players", "Players", "/players"),
        ("apps", "Apps", "/apps"),
        ("ads", "Ads", "/ads"),
        ("promotion", "Promotion", "/promotion"),
        ("catalogue", "Catalogue", "/catalogue"),
        ("countries", "Countries", "/countries"),
        ("audit", "Audit log", "/audit"),
        ("operators", "Operators", "/operators"),
    ];

    // A small tree drawn inline, so the bar needs no image file.
    private static readonly Markup Logo = new("""
        <svg class="logo" viewBox="0 0 32 32" aria-hidden="true"><rect x="14" y="18" width="4" height="11" rx="1.5" fill="#8B5A2B"/>
        <circle cx="16" cy="12" r="9" fill="#3FAE49"/><circle cx="11" cy="15" r="6" fill="#2E8B3E"/><circle cx="21" cy="15" r="6" fill="#2E8B3E"/>
        <circle cx="13" cy="9" r="2.2" fill="#7ED957"/><circle cx="20" cy="11" r="1.6" fill="#FFC93C"/></svg>
        """);

    // A viewer's page hides every changing form but those marked "open" (the stylesheet does it, so
    // forms added later are hidden too); the server refuses them anyway.
    private static readonly Markup ViewerNotice = new("<p class=\"viewer-note\" role=\"note\">You are signed in as a viewer: you can see everything but change nothing.</p>");

    public static Markup Page(ConsoleRequest r, string section, string title, Markup body)
    {
        // The attributes are wrapped in new Markup because a plain string would have its quotes
        // encoded. A section key that matches no entry leaves the menu without an active link.
        var nav = Sections.Select(s => Markup.Of(
            $"<a href=\"{ConsoleEndpoints.Prefix + s.Path}\"{(s.Section == section ? new Markup(" class=\"active\" aria-current=\"page\"") : Markup.Empty)}>{s.Title}</a>"));
        // The "viewer" class sits on main, so the logout form in the header stays outside it. That
        // form posts, and therefore carries the CSRF field like the others.
        return Document(title, Markup.Of($"""
            <header class="bar">
              <a class="brand" href="{ConsoleEndpoints.Prefix}">{Logo}<span>TapTree</span><small>Console</small></a>
              <nav>{nav}</nav>
              <form class="who" method="post" action="{ConsoleEndpoints.Prefix}/logout">{r.CsrfField}
                <span>{r.Session.Username}{(r.Session.IsAdministrator ? Markup.Empty : Markup.Of($" <small>viewer</small>"))}</span><button class="link" type="submit">Log out</button></form>
            </header>
            <main{(r.Session.IsAdministrator ? Markup.Empty : new Markup(" class=\"viewer\""))}>
              <h1>{title}</h1>
              {(r.Session.IsAdministrator ? Markup.Empty : ViewerNotice)}
              {Notices.From(r.Http.Request)}
              {body}
            </main>
            """));
    }

    /// <summary>A page without the bar: login and refusals.</summary>
    public static Markup Bare(string title, Markup body) => Document(title, Markup.Of($"""
        <main class="bare">
          <div class="brand big">{Logo}<span>TapTree</span><small>Console</small></div>
          {body}
        </main>
        """));

    /// <summary>
    /// The title is encoded here, so callers pass plain text; encoding it beforehand would show
    /// entities to the reader. The body must already be Markup.
    /// </summary>
    private static Markup Document(string title, Markup body) => Markup.Of($"""
        <!doctype html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{title} · TapTree Console</title>
        <link rel="stylesheet" href="{ConsoleEndpoints.StylesheetPath}">
        </head>
        <body>
        {body}
        </body>
        </html>
        """);
}
