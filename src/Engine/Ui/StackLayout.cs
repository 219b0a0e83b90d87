using TapTree.Engine.Core;

namespace TapTree.Engine.Ui;

/// <summary>
/// Lines up the active children of its object top to bottom (or left to right) with a gap between
/// them, and can grow the object to hold them all (a scroll area's content, a drop-down's list).
/// Runs before each layout pass; children keep their size and cross-axis placement.
/// </summary>
public sealed class StackLayout : Feature
{
    public bool Horizontal { get; set; }

    public float Spacing { get; set; }

    /// <summary>Room before the first and after the last child.</summary>
    public float Padding { get; set; }

    /// <summary>Sets this object's size along the stack to what the children need.</summary>
    public bool FitContent { get; set; } = true;

    internal void Arrange()
    {
        var at = Padding;
        var any = false;
        foreach (var child in Owner.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed || child.GetFeature<UiRect>() is not { } rect) continue;
            if (any) at += Spacing;
            any = true;
            if (Horizontal)
            {
                if (rect.AnchorMin.X != 0 || rect.AnchorMax.X != 0 || rect.Pivot.X != 0)
                    rect.Anchor(rect.AnchorMin with { X = 0 }, rect.AnchorMax with { X = 0 }).Pivot = rect.Pivot with { X = 0 };
                rect.AnchoredPosition = rect.AnchoredPosition with { X = at };
                at += rect.Width;
            }
            else
            {
                if (rect.AnchorMin.Y != 0 || rect.AnchorMax.Y != 0 || rect.Pivot.Y != 0)
                    rect.Anchor(rect.AnchorMin with { Y = 0 }, rect.AnchorMax with { Y = 0 }).Pivot = rect.Pivot with { Y = 0 };
                rect.AnchoredPosition = rect.AnchoredPosition with { Y = at };
                at += rect.Height;
            }
        }
        at += Padding;
        if (!FitContent || Owner.GetFeature<UiRect>() is not { } own) return;
        var size = own.Size;
        own.Size = Horizontal ? size with { X = at } : size with { Y = at };
    }
}
