using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Ui;

/// <summary>One choice of a drop-down: its text and, optionally, its picture.</summary>
public sealed record DropdownOption(string Text, Sprite? Image = null);

/// <summary>
/// Shows the chosen option (its text in <see cref="CaptionText"/>, its picture in
/// <see cref="CaptionImage"/>); a click opens a list of every option over everything else, with a
/// scroll area when there are many. Choosing one sets <see cref="Value"/> and raises
/// <see cref="OnValueChanged"/>; a click outside the list closes it.
/// </summary>
public sealed class Dropdown : UiElement, IPointerClickHandler, ISelectable
{
    private int _value;
    private SceneObject? _list;

    public List<DropdownOption> Options { get; } = new();

    public UiEvent<int> OnValueChanged { get; } = new();

    public Label? CaptionText { get; set; }

    public Image? CaptionImage { get; set; }

    public bool Interactable { get; set; } = true;

    /// <summary>
    /// Left inset of <see cref="CaptionText"/> when the chosen option has a picture and when it has
    /// none, and its right inset; null leaves the caption where it is.
    /// </summary>
    public (float WithPicture, float WithoutPicture, float Right)? CaptionInsets { get; set; }

    public float ItemHeight { get; set; } = 110;

    /// <summary>Rows shown at once; more scroll.</summary>
    public int VisibleItems { get; set; } = 5;

    /// <summary>Draw order of the open list's canvas, above ordinary canvases.</summary>
    public int ListSortOrder { get; set; } = 30000;

    /// <summary>The index of the chosen option; setting it shows it and reports a change.</summary>
    public int Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => SetValue(value, notify: false);

    public bool IsExpanded => _list is { IsDestroyed: false };

    /// <summary>The open list's root, while it is open.</summary>
    public SceneObject? List => IsExpanded ? _list : null;

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText != null)
        {
            CaptionText.Text = option?.Text ?? "";
            if (CaptionInsets is { } insets)
                CaptionText.Rect.Stretch(option?.Image != null ? insets.WithPicture : insets.WithoutPicture, 0, insets.Right, 0);
        }
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image != null;
        }
    }

    private void SetValue(int value, bool notify)
    {
        var clamped = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        var changed = clamped != _value;
        _value = clamped;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(_value);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!Interactable) return;
        if (IsExpanded) Hide();
        else Show();
    }

    public void OnSelect() { }

    public void OnDeselect() { }

    protected internal override void OnDeactivated() => Hide();

    protected internal override void OnDestroyed() => Hide();

    public void Hide()
    {
        if (_list == null) return;
        if (!_list.IsDestroyed) _list.Destroy();
        _list = null;
    }

    /// <summary>Opens the list below the drop-down (above it when there is no room below).</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var canvas = Canvas.Create(Owner.Name + " List", ListSortOrder, Stage);
        _list = canvas.Owner;
        var blocker = Widgets.Rect(_list, "Blocker").Stretch().Owner;
        blocker.AddFeature<Image>().Color = Rgba.Transparent;
        blocker.AddFeature<Button>().OnClick.AddListener(Hide);

        Span<Vector2> corners = stackalloc Vector2[4];
        Rect.GetWorldCorners(corners);
        var width = Vector2.Distance(corners[0], corners[1]);
        var rows = Math.Min(Options.Count, Math.Max(VisibleItems, 1));
        var skin = UiSkin.Current;
        var height = rows * ItemHeight + 2 * skin.FieldBorderWidth;
        var below = corners[3].Y + height <= UiRect.CanvasSize.Y;
        var top = below ? corners[3].Y + 6 : corners[0].Y - 6 - height;

        var panel = Widgets.Rect(_list, "Panel").Anchor(Anchors.TopLeft).Sized(width, height).At(corners[3].X, top).Owner;
        var look = panel.AddFeature<Image>();
        look.Color = skin.Field;
        look.CornerRadius = skin.FieldRadius;
        look.BorderColor = skin.FieldBorder;
        look.BorderWidth = skin.FieldBorderWidth;
        look.ShadowColor = skin.Shadow;

        var content = Widgets.ScrollArea(panel, "Scroll", out var scroll);
        scroll.Rect.Stretch(skin.FieldBorderWidth);
        for (var i = 0; i < Options.Count; i++) AddItem(content, i);
    }

    private void AddItem(SceneObject content, int index)
    {
        var option = Options[index];
        var item = Widgets.Rect(content, $"Item {index}: {option.Text}").Anchor(new Vector2(0, 0), new Vector2(1, 0));
        item.Pivot = new Vector2(0.5f, 0);
        item.SizeDelta = new Vector2(0, ItemHeight);
        var face = item.Owner.AddFeature<Image>();
        face.Color = index == _value ? UiSkin.Current.Accent.WithAlpha(0.3f) : Rgba.Transparent;
        face.CornerRadius = 16;
        var choose = index;
        item.Owner.AddFeature<Button>().OnClick.AddListener(() =>
        {
            Value = choose;
            Hide();
        });
        var textLeft = 24f;
        if (option.Image != null)
        {
            var picture = Widgets.Rect(item.Owner, "Image").Anchor(Anchors.Left).Sized(ItemHeight - 24, ItemHeight - 24).At(16, 0);
            var image = picture.Owner.AddFeature<Image>();
            image.Sprite = option.Image;
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            textLeft = ItemHeight + 8;
        }
        var label = Widgets.Label(item.Owner, "Label", option.Text);
        label.Rect.Stretch(textLeft, 0, 16, 0);
        label.Align = TextAlign.Left;
        label.WordWrap = false;
        label.ShrinkToFit = true;
    }
}
