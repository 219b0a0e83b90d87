namespace TapTree.Game.Art;

/// <summary>The game's small pictures, drawn by <see cref="IconView"/>.</summary>
public enum IconKind
{
    Coin,
    Gem,
    Cash,
    Rain,
    Manure,
    Wheel,
    Gift,
    Invite,
    Video,
    SoundOn,
    SoundOff,
}
