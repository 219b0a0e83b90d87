using TapTree.Engine.Hosting;

namespace TapTree.Engine.Platform;

/// <summary>The system clipboard through the running host's backend; one kept by the run without a host.</summary>
public static class Clipboard
{
    public static string Text
    {
        get => Host.Current?.Backend.ClipboardText ?? RunContext.Current.Local<Held>().Text;
        set
        {
            var text = value ?? "";
            if (Host.Current is { } host) host.Backend.ClipboardText = text;
            else RunContext.Current.Local<Held>().Text = text;
        }
    }

    private sealed class Held
    {
        public string Text = "";
    }
}
