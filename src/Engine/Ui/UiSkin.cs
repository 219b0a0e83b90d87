using System.Numerics;
using TapTree.Engine.Hosting;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Ui;

/// <summary>
/// The look of the ready-made controls (<see cref="Widgets"/>, <see cref="Button"/>, <see cref="Image"/>,
/// <see cref="Label"/>, <see cref="TextInput"/>, <see cref="Dropdown"/>): colours, radii, outline widths
/// and sizes at the reference canvas. The defaults are plain greys and blues; an application sets
/// <see cref="Current"/> once at start, before it builds anything. Controls read it when made.
/// </summary>
public sealed record UiSkin
{
    /// <summary>The skin controls made from now on use: the run's (<see cref="RunContext.Skin"/>).</summary>
    public static UiSkin Current
    {
        get => RunContext.Current.Skin;
        set => RunContext.Current.Skin = value;
    }

    // Panels
    public Rgba Panel { get; init; } = Rgba.Hex("#F5F5F5");
    public Rgba PanelBorder { get; init; } = Rgba.Hex("#A0A8B0");
    public float PanelBorderWidth { get; init; } = 4;
    public float PanelRadius { get; init; } = 24;
    public Rgba Shadow { get; init; } = new(0, 0, 0, 64);
    public Vector2 ShadowOffset { get; init; } = new(0, 8);
    public float PanelShadowBlur { get; init; } = 24;

    // Buttons
    public Rgba PrimaryTop { get; init; } = Rgba.Hex("#5C9EE6");
    public Rgba PrimaryBottom { get; init; } = Rgba.Hex("#2F6FC0");
    public Rgba SecondaryTop { get; init; } = Rgba.Hex("#9AA5B1");
    public Rgba SecondaryBottom { get; init; } = Rgba.Hex("#66727F");
    public Rgba PlainTop { get; init; } = Rgba.White;
    public Rgba PlainBottom { get; init; } = Rgba.Hex("#E4E4E4");
    public Rgba Disabled { get; init; } = Rgba.Hex("#B8B8B8");
    public float ButtonRadius { get; init; } = 20;
    public Vector2 ButtonSize { get; init; } = new(420, 140);
    public float ButtonShadowBlur { get; init; } = 12;
    public Rgba ButtonGloss { get; init; } = new(255, 255, 255, 70);
    public Rgba ButtonEdge { get; init; } = new(0, 0, 0, 38);
    public float ButtonEdgeWidth { get; init; } = 3;

    /// <summary>A held button shrinks to this and darkens by <see cref="PressedTint"/>.</summary>
    public float PressedScale { get; init; } = 0.95f;
    public Rgba PressedTint { get; init; } = new(215, 215, 215);

    /// <summary>How far a hovered button's face goes towards white (0 to 1), and how much its shadow spreads as a glow.</summary>
    public float HoverLighten { get; init; } = 0.14f;
    public float HoverGlow { get; init; } = 10;

    // Text
    public Rgba TextDark { get; init; } = Rgba.Hex("#222222");
    public Rgba TextLight { get; init; } = Rgba.White;
    public Rgba TextOutline { get; init; } = Rgba.Hex("#1A1A1A");
    public float LabelOutlineWidth { get; init; } = 3;
    public float BodySize { get; init; } = 44;
    public float TitleSize { get; init; } = 56;
    public float NumberSize { get; init; } = 72;

    // Text inputs and drop-downs
    public Rgba Field { get; init; } = Rgba.White;
    public Rgba FieldBorder { get; init; } = Rgba.Hex("#A0A8B0");
    public float FieldBorderWidth { get; init; } = 4;
    public float FieldRadius { get; init; } = 24;
    public Vector2 FieldSize { get; init; } = new(720, 120);
    public Rgba Focus { get; init; } = Rgba.Hex("#2F6FC0");

    /// <summary>Marks the chosen row of a drop-down and draws its arrow.</summary>
    public Rgba Accent { get; init; } = Rgba.Hex("#2F6FC0");

    // Bars
    public Rgba BarTrack { get; init; } = new(0, 0, 0, 70);

    /// <summary>The dark band along a bar track's top edge that makes it look sunk in.</summary>
    public Rgba BarInnerShadow { get; init; } = new(0, 0, 0, 60);
    public float BarInset { get; init; } = 5;
    public Rgba BarGloss { get; init; } = new(255, 255, 255, 90);
}
