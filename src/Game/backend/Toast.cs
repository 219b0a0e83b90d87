using TapTree.Engine.Platform;

namespace KorSDK;

/// <summary>The operating system's short message, used by the back-end client and the start-up screen.</summary>
public static class Toast
{
    /// <summary>Short display.</summary>
    public const int LENGTH_SHOT = 0;

    /// <summary>Long display.</summary>
    public const int LENGTH_LONG = 1;

    /// <summary>How long a long message stays up, in seconds of real time.</summary>
    public const float LongSeconds = SystemToast.LongSeconds;

    /// <summary>Logs "Toast: " and the text, and shows it over the game, so it is seen even right before a quit.</summary>
    public static void Show(string text, int length)
    {
        Log.Info("Toast: " + text);
        SystemToast.Show(text, length == LENGTH_LONG ? ToastLength.Long : ToastLength.Short);
    }
}
