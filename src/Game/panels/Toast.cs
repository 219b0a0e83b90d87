using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Tweens;
using TapTree.Engine.Ui;

namespace TapTree.Game.Panels;

/// <summary>
/// The message pill. Each show grows it in 0.2 s, keeps it 1.5 s and hides it; no show stops an
/// earlier one, so a second message restarts the growth and the first sequence still hides the pill
/// when its own 1.7 s are over.
/// </summary>
public sealed class Toast : Feature
{
    public const float GrowSeconds = 0.2f;
    public const float StaySeconds = 1.5f;

    private const float MinWidth = 360f;
    private const float MaxWidth = 980f;
    private const float Padding = 112f;

    public Label? text;

    /// <summary>The pill behind the text, widened to fit it.</summary>
    public Image? Pill;

    public void Show(string message, Action? action = null)
    {
        Owner.SetActive(true);
        if (text != null) text.Text = message;
        FitPill();
        Owner.LocalScale = Vector2.Zero;
        Tweening.Chain(Stage)
            .Then(Owner.ScaleTo(1f, GrowSeconds).WithEasing(Easing.InBack))
            .Wait(StaySeconds)
            .Call(() =>
            {
                Owner.SetActive(false);
                action?.Invoke();
            });
    }

    private void FitPill()
    {
        if (Pill == null || text == null) return;
        var width = Math.Clamp(text.PreferredWidth + Padding, MinWidth, MaxWidth);
        Pill.Rect.SizeDelta = Pill.Rect.SizeDelta with { X = width };
    }
}
