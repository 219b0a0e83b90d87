using TapTree.Game.Art;

namespace TapTree.Game.Panels;

/// <summary>The player-facing texts the panels share, and the sound every panel button plays first.</summary>
public static class PanelTexts
{
    public const string ButtonSound = Sounds.Button;

    /// <summary>A rewarded video that was not completed or not available; the comma is the full-width U+FF0C.</summary>
    public const string VideoFailed = "Watch video loading，Please try again.";

    /// <summary>A cash change that got no reply.</summary>
    public const string NetworkError = "NetWork Error!";
}
