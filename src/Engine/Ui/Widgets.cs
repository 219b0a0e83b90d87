using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Ui;

public enum ButtonLook { Primary, Secondary, Plain }

/// <summary>
/// Ready-made controls in the game's look. Each makes a child object of <paramref name="parent"/>
/// (centred in it until placed) and returns its main control; place it with its rect, e.g.
/// <c>Widgets.Button(panel, "Ok", "OK").Rect.Anchor(Anchors.Bottom).At(0, -60)</c>.
/// </summary>
public static class Widgets
{
    /// <summary>An empty child with a rect.</summary>
    public static UiRect Rect(SceneObject parent, string name) => new SceneObject(name, parent).AddFeature<UiRect>();

    /// <summary>A cream panel with the golden border, round corners and a soft shadow.</summary>
    public static Image Panel(SceneObject parent, string name, float width, float height)
    {
        var image = Rect(parent, name).Sized(width, height).Owner.AddFeature<Image>();
        image.Color = Palette.Panel;
        image.CornerRadius = Palette.PanelRadius;
        image.BorderColor = Palette.PanelBorder;
        image.BorderWidth = Palette.PanelBorderWidth;
        image.ShadowColor = Palette.Shadow;
        image.ShadowOffset = new Vector2(0, 8);
        image.ShadowBlur = 24;
        return image;
    }

    /// <summary>A label filling its parent, centred: dark body text unless told otherwise.</summary>
    public static Label Label(SceneObject parent, string name, string text, float size = Palette.BodySize,
        Rgba? color = null, FontStyle style = FontStyle.Regular)
    {
        var label = Rect(parent, name).Stretch().Owner.AddFeature<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color ?? Palette.TextDark;
        label.Style = style;
        label.Align = TextAlign.Center;
        label.VerticalAlign = TextVerticalAlign.Middle;
        return label;
    }

    /// <summary>White bold text with the dark outline, for coloured backgrounds.</summary>
    public static Label Title(SceneObject parent, string name, string text, float size = Palette.TitleSize)
    {
        var label = Label(parent, name, text, size, Palette.TextLight, FontStyle.Bold);
        label.OutlineColor = Palette.TextOutline;
        label.OutlineWidth = Palette.LabelOutlineWidth;
        return label;
    }

    /// <summary>A chunky gradient button with a white outlined label (its child "Label").</summary>
    public static Button Button(SceneObject parent, string name, string text, ButtonLook look = ButtonLook.Primary,
        Action? onClick = null, float width = 420, float height = 140)
    {
        var obj = Rect(parent, name).Sized(width, height).Owner;
        var face = obj.AddFeature<Image>();
        Style(face, look);
        var button = obj.AddFeature<Button>();
        if (onClick != null) button.OnClick.AddListener(onClick);
        var label = Title(obj, "Label", text, Math.Min(Palette.TitleSize, height * 0.4f));
        label.Rect.Stretch(24, 8, 24, 14);
        label.ShrinkToFit = true;
        label.WordWrap = false;
        return button;
    }

    /// <summary>Gives an image one of the button faces.</summary>
    public static void Style(Image face, ButtonLook look)
    {
        (face.Color, face.GradientBottom) = look switch
        {
            ButtonLook.Secondary => (Palette.SecondaryTop, Palette.SecondaryBottom),
            ButtonLook.Plain => (Rgba.White, (Rgba?)Rgba.Hex("#EDE4D3")),
            _ => (Palette.PrimaryTop, (Rgba?)Palette.PrimaryBottom),
        };
        face.CornerRadius = Palette.ButtonRadius;
        face.ShadowColor = Palette.Shadow;
        face.ShadowOffset = new Vector2(0, 8);
        face.ShadowBlur = 12;
        face.Highlight = new Rgba(255, 255, 255, 70);
        face.BorderColor = new Rgba(0, 0, 0, 38);
        face.BorderWidth = 3;
    }

    /// <summary>A white rounded field with a placeholder.</summary>
    public static TextInput TextInput(SceneObject parent, string name, string placeholder = "", float width = 720, float height = 120)
    {
        var input = Field(parent, name, width, height).AddFeature<TextInput>();
        input.Placeholder = placeholder;
        return input;
    }

    /// <summary>A drop-down showing its choice's picture and text, with an arrow on the right.</summary>
    public static Dropdown Dropdown(SceneObject parent, string name, IEnumerable<DropdownOption> options, float width = 720, float height = 120)
    {
        var obj = Field(parent, name, width, height);
        var dropdown = obj.AddFeature<Dropdown>();
        var picture = Rect(obj, "Image").Anchor(Anchors.Left).Sized(height - 32, height - 32).At(20, 0).Owner.AddFeature<Image>();
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        var caption = Label(obj, "Label", "");
        caption.Rect.Stretch(height, 0, height, 0);
        caption.Align = TextAlign.Left;
        caption.WordWrap = false;
        caption.ShrinkToFit = true;
        Rect(obj, "Arrow").Anchor(Anchors.Right).Sized(height * 0.6f, height * 0.6f).At(-16, 0).Owner.AddFeature<DropdownArrow>();
        dropdown.CaptionText = caption;
        dropdown.CaptionImage = picture;
        dropdown.CaptionInsets = (height, 28, height);
        dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>The white rounded face with a golden edge that inputs and drop-downs share.</summary>
    private static SceneObject Field(SceneObject parent, string name, float width, float height)
    {
        var obj = Rect(parent, name).Sized(width, height).Owner;
        var face = obj.AddFeature<Image>();
        face.Color = Rgba.White;
        face.CornerRadius = 24;
        face.BorderColor = Palette.PanelBorder;
        face.BorderWidth = 4;
        return obj;
    }

    /// <summary>A vertical scroll area filling its parent, with a content rect that grows with its stacked children.</summary>
    public static SceneObject ScrollArea(SceneObject parent, string name, out ScrollArea scroll)
    {
        var viewport = Rect(parent, name).Stretch().Owner;
        scroll = viewport.AddFeature<ScrollArea>();
        var content = Rect(viewport, "Content").Anchor(Vector2.Zero, new Vector2(1, 0));
        content.Pivot = new Vector2(0.5f, 0);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        content.Owner.AddFeature<StackLayout>();
        scroll.Content = content;
        return content.Owner;
    }

    /// <summary>A rounded bar (returned, to be placed) whose child "Fill" shows <paramref name="amount"/> from the left.</summary>
    public static Image Bar(SceneObject parent, string name, float width, float height, Rgba fill, out Image bar, float amount = 0)
    {
        var back = Rect(parent, name).Sized(width, height).Owner.AddFeature<Image>();
        back.Color = new Rgba(0, 0, 0, 60);
        back.CornerRadius = height / 2;
        bar = Rect(back.Owner, "Fill").Stretch(4).Owner.AddFeature<Image>();
        bar.Color = fill;
        bar.GradientBottom = Rgba.Lerp(fill, Rgba.Black, 0.2f);
        bar.CornerRadius = height / 2 - 4;
        bar.Highlight = new Rgba(255, 255, 255, 80);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = amount;
        bar.RaycastTarget = false;
        return back;
    }
}

/// <summary>The chevron of a drop-down.</summary>
internal sealed class DropdownArrow : UiElement, IDrawable
{
    public DropdownArrow() => RaycastTarget = false;

    public void Draw(IRenderer r)
    {
        var rect = LocalRect;
        var c = rect.Center;
        var w = rect.Width * 0.32f;
        var h = rect.Height * 0.18f;
        BeginLocal(r);
        r.FillTriangle(new Vector2(c.X - w, c.Y - h), new Vector2(c.X + w, c.Y - h), new Vector2(c.X, c.Y + h), Palette.PrimaryBottom);
        EndLocal(r);
    }
}
