using Microsoft.AspNetCore.Http;

namespace TapTree.Server.OperatorConsole.Html;

/// <summary>
/// Actions that cannot be undone are asked about once more on a page of their own: the button in a
/// list posts without the confirmation, and is answered with a form that posts the same fields again
/// with it. No script is needed, and a stray click or a replayed form changes nothing.
/// </summary>
internal static class Confirmation
{
    public const string Field = "confirm";

    public static bool Given(ConsoleRequest r) => r.Form[Field].ToString() == "yes";

    public static IResult Ask(ConsoleRequest r, string section, string title, Markup question, string button, string back)
    {
        var kept = r.Form.Where(f => f.Key is not (ConsoleEndpoints.CsrfField or Field))
            .Select(f => Markup.Of($"<input type=\"hidden\" name=\"{f.Key}\" value=\"{f.Value.ToString()}\">"));
        return Responses.Page(Layout.Page(r, section, title, Markup.Of($"""
            <form class="card narrow confirm" method="post" action="{r.Http.Request.Path.ToString()}">{r.CsrfField}{kept}
              <input type="hidden" name="{Field}" value="yes">
              <p>{question}</p>
              <div class="buttons"><button class="danger" type="submit">{button}</button><a class="button secondary" href="{back}">Cancel</a></div>
            </form>
            """)));
    }
}
