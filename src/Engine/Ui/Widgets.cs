using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Ui;

public enum ButtonLook { Primary, Secondary, Plain }

/// <summary>
/// Ready-made controls in the look of <see cref="UiSkin.Current"/>. Each makes a child object of <paramref name="parent"/>
/// (centred in it until placed) and returns its main control; place it with its rect, e.g.
/// <c>Widgets.Button(panel, "Ok", "OK").Rect.Anchor(Anchors.Bottom).At(0, -60)</c>.
/// </summary>
public static class Widgets
{
    /// <summary>An empty child with a rect.</summary>
    public static UiRect Rect(SceneObject parent, string name) => new SceneObject(name, parent).AddFeature<UiRect>();

    private static UiSkin Skin => UiSkin.Current;

    /// <summary>A panel with the skin's border, round corners and a soft shadow.</summary>
    public static Image Panel(SceneObject parent, string name, float width, float height)
    {
        var image = Rect(parent, name).Sized(width, height).Owner.AddFeature<Image>();
        image.Color = Skin.Panel;
        image.CornerRadius = Skin.PanelRadius;
        image.BorderColor = Skin.PanelBorder;
        image.BorderWidth = Skin.PanelBorderWidth;
        image.ShadowColor = Skin.Shadow;
        image.ShadowOffset = Skin.ShadowOffset;
        image.ShadowBlur = Skin.PanelShadowBlur;
        return image;
    }

    /// <summary>A label filling its parent, centred: dark body text (the skin's body size) unless told otherwise.</summary>
    public static Label Label(SceneObject parent, string name, string text, float? size = null,
        Rgba? color = null, FontStyle style = FontStyle.Regular)
    {
        var label = Rect(parent, name).Stretch().Owner.AddFeature<Label>();
        label.Text = text;
        label.FontSize = size ?? Skin.BodySize;
        label.Color = color ?? Skin.TextDark;
        label.Style = style;
        label.Align = TextAlign.Center;
        label.VerticalAlign = TextVerticalAlign.Middle;
        return label;
    }

    /// <summary>Light bold text with the dark outline, for coloured backgrounds (the skin's title size unless told otherwise).</summary>
    public static Label Title(SceneObject parent, string name, string text, float? size = null)
    {
        var label = Label(parent, name, text, size ?? Skin.TitleSize, Skin.TextLight, FontStyle.Bold);
        label.OutlineColor = Skin.TextOutline;
        label.OutlineWidth = Skin.LabelOutlineWidth;
        return label;
    }

    /// <summary>A chunky gradient button (the skin's size unless told otherwise) with an outlined label (its child "Label").</summary>
    public static Button Button(SceneObject parent, string name, string text, ButtonLook look = ButtonLook.Primary,
        Action? onClick = null, float? width = null, float? height = null)
    {
        var size = new Vector2(width ?? Skin.ButtonSize.X, height ?? Skin.ButtonSize.Y);
        var obj = Rect(parent, name).Sized(size.X, size.Y).Owner;
        var face = obj.AddFeature<Image>();
        Style(face, look);
        var button = obj.AddFeature<Button>();
        if (onClick != null) button.OnClick.AddListener(onClick);
        var label = Title(obj, "Label", text, Math.Min(Skin.TitleSize, size.Y * 0.4f));
        label.Rect.Stretch(24, 8, 24, 14);
        label.ShrinkToFit = true;
        label.WordWrap = false;
        return button;
    }

    /// <summary>Gives an image one of the button faces.</summary>
    public static void Style(Image face, ButtonLook look)
    {
        var skin = Skin;
        (face.Color, face.GradientBottom) = look switch
        {
            ButtonLook.Secondary => (skin.SecondaryTop, (Rgba?)skin.SecondaryBottom),
            ButtonLook.Plain => (skin.PlainTop, skin.PlainBottom),
            _ => (skin.PrimaryTop, skin.PrimaryBottom),
        };
        face.CornerRadius = skin.ButtonRadius;
        face.ShadowColor = skin.Shadow;
        face.ShadowOffset = skin.ShadowOffset;
        face.ShadowBlur = skin.ButtonShadowBlur;
        face.Highlight = skin.ButtonGloss;
        face.BorderColor = skin.ButtonEdge;
        face.BorderWidth = skin.ButtonEdgeWidth;
    }

    /// <summary>A rounded field with a placeholder (the skin's field size unless told otherwise).</summary>
    public static TextInput TextInput(SceneObject parent, string name, string placeholder = "", float? width = null, float? height = null)
    {
        var input = Field(parent, name, width, height).AddFeature<TextInput>();
        input.Placeholder = placeholder;
        return input;
    }

    /// <summary>A drop-down showing its choice's picture and text, with an arrow on the right.</summary>
    public static Dropdown Dropdown(SceneObject parent, string name, IEnumerable<DropdownOption> options, float? width = null, float? height = null)
    {
        var obj = Field(parent, name, width, height);
        var h = height ?? Skin.FieldSize.Y;
        var dropdown = obj.AddFeature<Dropdown>();
        var picture = Rect(obj, "Image").Anchor(Anchors.Left).Sized(h - 32, h - 32).At(20, 0).Owner.AddFeature<Image>();
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        var caption = Label(obj, "Label", "");
        caption.Rect.Stretch(h, 0, h, 0);
        caption.Align = TextAlign.Left;
        caption.WordWrap = false;
        caption.ShrinkToFit = true;
        Rect(obj, "Arrow").Anchor(Anchors.Right).Sized(h * 0.6f, h * 0.6f).At(-16, 0).Owner.AddFeature<DropdownArrow>();
        dropdown.CaptionText = caption;
        dropdown.CaptionImage = picture;
        dropdown.CaptionInsets = (h, 28, h);
        dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>The rounded, edged face that inputs and drop-downs share.</summary>
    private static SceneObject Field(SceneObject parent, string name, float? width, float? height)
    {
        var obj = Rect(parent, name).Sized(width ?? Skin.FieldSize.X, height ?? Skin.FieldSize.Y).Owner;
        var face = obj.AddFeature<Image>();
        face.Color = Skin.Field;
        face.CornerRadius = Skin.FieldRadius;
        face.BorderColor = Skin.FieldBorder;
        face.BorderWidth = Skin.FieldBorderWidth;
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

    /// <summary>
    /// A bar (returned, to be placed): a rounded track sunk in by an inner shadow, and its child
    /// "Fill", a glossy gradient of <paramref name="fill"/> showing <paramref name="amount"/> from the left.
    /// </summary>
    public static Image Bar(SceneObject parent, string name, float width, float height, Rgba fill, out Image bar, float amount = 0)
    {
        var skin = Skin;
        var back = Rect(parent, name).Sized(width, height).Owner.AddFeature<Image>();
        back.Color = skin.BarTrack;
        back.CornerRadius = height / 2;
        var shade = Rect(back.Owner, "Shade").Stretch().Owner.AddFeature<Image>();
        shade.Color = skin.BarInnerShadow;
        shade.GradientBottom = Rgba.Transparent;
        shade.CornerRadius = height / 2;
        shade.RaycastTarget = false;
        var inset = Math.Min(skin.BarInset, height / 4);
        bar = Rect(back.Owner, "Fill").Stretch(inset).Owner.AddFeature<Image>();
        bar.Color = Rgba.Lerp(fill, Rgba.White, 0.12f);
        bar.GradientBottom = Rgba.Lerp(fill, Rgba.Black, 0.22f);
        bar.CornerRadius = height / 2 - inset;
        bar.Highlight = skin.BarGloss;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillKeepsShape = true;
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
        r.FillTriangle(new Vector2(c.X - w, c.Y - h), new Vector2(c.X + w, c.Y - h), new Vector2(c.X, c.Y + h), UiSkin.Current.Accent);
        EndLocal(r);
    }
}
