using TapTree.Engine.Core;

namespace Loom;

/// <summary>
/// Marks the button that closes its panel: Escape (the desktop's back key, as a phone's back key
/// would) clicks the shown one of the top panel. A panel with none stays up.
/// </summary>
public sealed class BackKey : Feature;
