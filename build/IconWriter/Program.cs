/*
 * Paints the app icon and saves it as a PNG, returning 0, 1 if saving fails, or 2 for wrong
 * arguments.
 */
using System.Globalization;
using TapTree.Engine.Rendering;
using TapTree.Game.Art;

// Usage: TapTree.IconWriter FILE.png [SIZE]
if (args.Length is < 1 or > 2 || (args.Length == 2 && !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out _)))
{
    Console.Error.WriteLine("Usage: TapTree.IconWriter FILE.png [SIZE]  (SIZE in pixels, 256 by default)");
    return 2;
}
// Clamped, not refused: 8 paints 16 pixels.
var size = args.Length == 2 ? Math.Clamp(int.Parse(args[1], CultureInfo.InvariantCulture), 16, 1024) : 256;
return ImageCodec.SavePng(AppIcon.Paint(size), args[0]) ? 0 : 1;
