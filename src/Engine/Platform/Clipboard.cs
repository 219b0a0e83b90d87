using TapTree.Engine.Hosting;

namespace TapTree.Engine.Platform;

/// <summary>The system clipboard through the running host's backend; a process-local one without a host.</summary>
public static class Clipboard
{
    private static string _local = "";

    public static string Text
    {
        get => Host.Current?.Backend.ClipboardText ?? _local;
        set
        {
            var text = value ?? "";
            if (Host.Current is { } host) host.Backend.ClipboardText = text;
            else _local = text;
        }
    }
}
