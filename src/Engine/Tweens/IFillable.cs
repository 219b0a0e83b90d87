using TapTree.Engine.Rendering;

namespace TapTree.Engine.Tweens;

/// <summary>Something drawn partly, from empty (0) to full (1): a progress bar, a radial image.</summary>
public interface IFillable
{
    float FillAmount { get; set; }
}

/// <summary>Something drawn with a colour that can change, alpha included.</summary>
public interface ITintable
{
    Rgba Color { get; set; }
}
