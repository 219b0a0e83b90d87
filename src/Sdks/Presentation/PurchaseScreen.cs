/*
 * Asks the player to confirm or cancel a purchase and reports the answer once through Decided.
 * Taps and Back, passed in by the overlay on the main loop, all end in Decide, which reports first
 * and closes afterwards. Draw and Press share the button rectangles, so what is seen is what is
 * hit.
 */
using System.Numerics;
using TapTree.Engine.Rendering;

namespace TapTree.Sdks.Presentation;

/// <summary>The store's payment sheet: the product and its price, with Buy and Cancel. Back cancels.</summary>
public sealed class PurchaseScreen : SdkScreen
{
    internal PurchaseScreen(string title, string price)
    {
        Title = title;
        Price = price;
    }

    public string Title { get; }

    public string Price { get; }

    public RectF BuyButton { get; } = new(140, 1480, 380, 140);

    public RectF CancelButton { get; } = new(560, 1480, 380, 140);

    /// <summary>Runs on the main loop with true when the player bought, false when they cancelled.</summary>
    internal Action<bool>? Decided;

    /// <summary>
    /// Taps outside both buttons leave the sheet open.
    /// </summary>
    internal override void Press(Vector2 point)
    {
        if (BuyButton.Contains(point)) Decide(true);
        else if (CancelButton.Contains(point)) Decide(false);
    }

    internal override void Back() => Decide(false);

    private void Decide(bool buy)
    {
        // The overlay can deliver a tap and Back in the same frame, before it removes closed
        // screens. Without this check, Buy plus Escape would report true and then false.
        if (IsClosed) return;
        // The sheet is still open and on the overlay while the callback runs.
        Decided?.Invoke(buy);
        Close();
    }

    internal override void Draw(IRenderer r, RectF window)
    {
        r.FillRect(window, Rgba.Black.WithAlpha(0.55f));
        // The buttons have fixed positions of their own, so moving the sheet means moving them
        // too.
        var sheet = new RectF(60, 1020, 960, 680);
        r.FillRoundedRect(sheet, 40, Rgba.White);
        r.DrawText("Store", new Vector2(sheet.X + 50, sheet.Y + 40), 40, Rgba.Hex("#1E88E5"), FontStyle.Bold);
        r.DrawText(Title, new Vector2(sheet.X + 50, sheet.Y + 130), 56, Rgba.Hex("#222233"), FontStyle.Bold);
        r.DrawText(Price, new Vector2(sheet.X + 50, sheet.Y + 220), 72, Rgba.Hex("#2ECC71"), FontStyle.Bold);
        r.DrawText("Test purchase: no money is charged.", new Vector2(sheet.X + 50, sheet.Y + 330), 36, Rgba.Hex("#777788"));
        r.FillRoundedRect(BuyButton, 28, Rgba.Hex("#2ECC71"));
        AdArt.Centered(r, "Buy", BuyButton.Center.X, BuyButton.Y + 40, 56, Rgba.White);
        r.FillRoundedRect(CancelButton, 28, Rgba.Hex("#B8B8B8"));
        AdArt.Centered(r, "Cancel", CancelButton.Center.X, CancelButton.Y + 40, 56, Rgba.White);
    }
}
