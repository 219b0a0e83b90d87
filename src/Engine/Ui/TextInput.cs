/*
 * Keeps a string and a caret, changes them from keys, pointer presses and code, and draws the
 * result. Typed and pasted characters go through Insert and deletions through Apply, both ending
 * in Edit; the Text setter and SetTextWithoutNotify go through Filter and Replace, which leave the
 * caret alone if it still fits. The caret counts UTF-16 units from 0 to the text's length, and key
 * and pointer moves keep it out of the middle of a surrogate pair. UiSystem holds the selection,
 * so focus is asked for there. Draw also settles the horizontal scroll, which the next press uses
 * to find the clicked character.
 */
using System.Numerics;
using System.Text;
using TapTree.Engine.Hosting;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Ui;

/// <summary>
/// A one-line text field. Clicking it selects it and puts the caret where it was clicked; while
/// selected it takes typed characters, Backspace, Delete, the arrows, Home, End, Enter (submit),
/// Escape (leave) and paste, each filtered through <see cref="ContentType"/> and
/// <see cref="CharacterLimit"/>. Draws its text (or the placeholder) and a blinking caret over the
/// image on its object, clipped to the rect and scrolled so the caret stays in view.
/// </summary>
public sealed class TextInput : UiElement, IDrawable, ISelectable, IKeyboardHandler, IPointerDownHandler
{
    private const char MaskChar = '\u2022';
    private string _text = "";
    private int _caret;
    private float _scroll;
    private double _blinkFrom;
    /// <summary>
    /// Cache for DisplayText; Edit and Replace set it to null whenever they assign the text.
    /// </summary>
    private string? _display;

    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised when editing ends: the field loses the selection, or Enter is pressed.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>The text; set from code it is filtered and cut like typed text, and reported.</summary>
    public string Text
    {
        get => _text;
        set => Replace(Filter(value ?? ""), notify: true);
    }

    public void SetTextWithoutNotify(string value) => Replace(Filter(value ?? ""), notify: false);

    public string Placeholder { get; set; } = "";

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public ContentType ContentType { get; set; }

    /// <summary>
    /// When off, presses and keys are ignored and the caret and outline are hidden; code can still
    /// set the text.
    /// </summary>
    public bool Interactable { get; set; } = true;

    /// <summary>
    /// The skin is read once, when the field is constructed, so a later change of skin does not
    /// reach this value or the colours below.
    /// </summary>
    public float FontSize { get; set; } = UiSkin.Current.BodySize;

    public FontStyle Style { get; set; }

    public Rgba TextColor { get; set; } = UiSkin.Current.TextDark;

    public Rgba PlaceholderColor { get; set; } = UiSkin.Current.TextDark.WithAlpha(0.45f);

    public Rgba CaretColor { get; set; } = UiSkin.Current.TextDark;

    /// <summary>Outline drawn round the rect while selected; transparent for none.</summary>
    public Rgba FocusColor { get; set; } = UiSkin.Current.Focus;

    public float Padding { get; set; } = 24;

    public TextAlign Align { get; set; }

    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            // An index between the two halves of a surrogate pair moves back to the pair's start:
            // with one letter and an emoji (length 3), 2 becomes 1.
            if (_caret > 0 && _caret < _text.Length && char.IsLowSurrogate(_text[_caret])) _caret--;
            _blinkFrom = Time.UnscaledElapsed;
        }
    }

    public bool IsFocused => ReferenceEquals(UiSystem.For(Stage).Selected, this);

    /// <summary>Selects the field so keyboard input goes to it.</summary>
    public void Focus() => UiSystem.For(Stage).Select(this);

    public void OnSelect()
    {
        if (!Interactable) return;
        _caret = _text.Length;
        _blinkFrom = Time.UnscaledElapsed;
    }

    public void OnDeselect() => OnEndEdit.Invoke(_text);

    public void OnPointerDown(PointerEvent e)
    {
        if (!Interactable) return;
        var local = Owner.WorldToLocal(e.Position);
        // Takes off the left padding and adds the scroll, turning the press into a distance from
        // the start of the text.
        CaretPosition = IndexAt(local.X - TextLeft(LocalRect) + _scroll);
    }

    public void OnKeyboard(InputState input)
    {
        if (!Interactable) return;
        // All the frame's characters go in as one string, so the two halves of a surrogate pair
        // meet again and listeners hear of one change.
        if (input.Typed.Count > 0) Insert(new string(input.Typed.ToArray()));
        foreach (var key in input.Keys)
        {
            // Enter, Escape or a listener may have moved the selection during this loop; the keys
            // left over then no longer belong to this field.
            if (!IsFocused) break;
            Apply(key);
        }
    }

    private void Apply(Key key)
    {
        switch (key)
        {
            case Key.Backspace when _caret > 0:
                // Removes both halves of a surrogate pair, since half a pair is not a valid
                // character.
                var back = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) ? 2 : 1;
                Edit(_text.Remove(_caret - back, back), _caret - back);
                break;
            case Key.Delete when _caret < _text.Length:
                var ahead = char.IsHighSurrogate(_text[_caret]) && _caret + 1 < _text.Length ? 2 : 1;
                Edit(_text.Remove(_caret, ahead), _caret);
                break;
            case Key.Left:
                CaretPosition = _caret - (_caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) ? 2 : 1);
                break;
            case Key.Right:
                // The step of 2 is needed to pass a pair: a step of 1 would land in its middle,
                // and the CaretPosition setter would push the caret back to where it was.
                CaretPosition = _caret + (_caret < _text.Length && char.IsHighSurrogate(_text[_caret]) ? 2 : 1);
                break;
            case Key.Home or Key.Up:
                CaretPosition = 0;
                break;
            case Key.End or Key.Down:
                CaretPosition = _text.Length;
                break;
            case Key.Paste:
                Insert(UiSystem.For(Stage).ReadClipboard());
                break;
            // Copies the whole text, as there is no partial selection; a masked type is left out
            // so that its text does not reach the clipboard.
            case Key.Copy when !ContentRules.IsMasked(ContentType):
                UiSystem.For(Stage).WriteClipboard(_text);
                break;
            case Key.Enter:
                // Left first, so a submit that moves on to the next field keeps that field selected.
                UiSystem.For(Stage).Select(null);
                OnSubmit.Invoke(_text);
                break;
            case Key.Escape:
                UiSystem.For(Stage).Select(null);
                break;
        }
    }

    /// <summary>Inserts at the caret what the content type and the limit let through.</summary>
    public void Insert(string typed)
    {
        // Works on local copies and commits them once through Edit, so a long paste raises a
        // single change event, and none if no character was accepted.
        var text = _text;
        var caret = _caret;
        foreach (var rune in typed.EnumerateRunes())
        {
            var units = rune.Utf16SequenceLength;
            // The limit counts UTF-16 units, so an emoji takes two. Input stops at the first
            // character that does not fit: with limit 5 and 4 units held, an emoji followed by "a"
            // inserts neither.
            if (CharacterLimit > 0 && text.Length + units > CharacterLimit) break;
            if (units == 2)
            {
                // ContentRules judges a single char, so a character of two units is decided here,
                // by content type alone.
                if (ContentType is not (ContentType.Standard or ContentType.Password)) continue;
                text = text.Insert(caret, rune.ToString());
                caret += 2;
                continue;
            }
            if (ContentRules.Accept(ContentType, text, caret, (char)rune.Value) is not { } c) continue;
            text = text.Insert(caret, c.ToString());
            caret++;
        }
        Edit(text, caret);
    }

    /// <summary>
    /// Applies the same rules as Insert, but to a text built from nothing: each character is judged
    /// at the end of what was accepted before it.
    /// </summary>
    private string Filter(string value)
    {
        var saved = (_text, _caret);
        _text = "";
        _caret = 0;
        var filtered = new StringBuilder();
        foreach (var rune in value.EnumerateRunes())
        {
            if (CharacterLimit > 0 && filtered.Length + rune.Utf16SequenceLength > CharacterLimit) break;
            if (rune.Utf16SequenceLength == 2)
            {
                if (ContentType is ContentType.Standard or ContentType.Password) filtered.Append(rune.ToString());
                continue;
            }
            if (ContentRules.Accept(ContentType, filtered.ToString(), filtered.Length, (char)rune.Value) is { } c) filtered.Append(c);
        }
        (_text, _caret) = saved;
        return filtered.ToString();
    }

    private void Edit(string text, int caret)
    {
        var changed = text != _text;
        _text = text;
        _display = null;
        // Set after the text, because the setter clamps against the new length. It also restarts
        // the blink, even if the text stayed the same.
        CaretPosition = caret;
        // Raised last, so a listener that reads the text or the caret finds both up to date.
        if (changed) OnValueChanged.Invoke(_text);
    }

    private void Replace(string text, bool notify)
    {
        var changed = text != _text;
        _text = text;
        _display = null;
        _caret = Math.Min(_caret, _text.Length);
        if (changed && notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>What is drawn: the text, or dots for a masked type.</summary>
    public string DisplayText => _display ??= ContentRules.IsMasked(ContentType) ? new string(MaskChar, _text.Length) : _text;

    private float TextLeft(RectF rect) => rect.X + Padding;

    /// <summary>
    /// Slices the display text by a text index, which works because the masked form has one dot per
    /// UTF-16 unit.
    /// </summary>
    private float Width(int chars) =>
        UiSystem.For(Stage).Measurer.MeasureText(DisplayText.AsSpan(0, chars), FontSize, Style).X;

    /// <summary>
    /// Picks the caret place nearest to x by measuring the text up to each candidate. With edges at
    /// 0, 10 and 20, x = 14 gives index 1 (distances 14, 4 and 6); on a tie the earlier index wins.
    /// </summary>
    private int IndexAt(float x)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= _text.Length; i++)
        {
            if (i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i])) continue;
            var d = MathF.Abs(Width(i) - x);
            if (d < bestDistance) { best = i; bestDistance = d; }
        }
        return best;
    }

    public void Draw(IRenderer r)
    {
        var rect = LocalRect;
        // At least 1 wide, so a rect narrower than its padding does not give a negative width.
        var inner = new RectF(rect.X + Padding, rect.Y, Math.Max(rect.Width - 2 * Padding, 1), rect.Height);
        var focused = IsFocused && Interactable;
        var showing = _text.Length > 0 ? DisplayText : Placeholder;
        var size = r.MeasureText(showing, FontSize, Style);
        var caretX = r.MeasureText(DisplayText.AsSpan(0, _caret), FontSize, Style).X;
        // With text showing, the shown text is the display text: its width is already known.
        var textWidth = _text.Length > 0 ? size.X : r.MeasureText(DisplayText, FontSize, Style).X;
        // Must come before the positions below, which read the scroll it updates.
        KeepCaretVisible(caretX, textWidth, inner.Width);
        // Alignment applies while the text fits, or to the placeholder: text 120 wide in 200,
        // centred, shifts by 40. Longer text starts at the left edge and relies on the scroll.
        var alignShift = _text.Length == 0 || size.X <= inner.Width ? Align switch
        {
            TextAlign.Center => (inner.Width - size.X) / 2,
            TextAlign.Right => inner.Width - size.X,
            _ => 0f,
        } : 0f;
        var top = inner.Y + (inner.Height - size.Y) / 2;
        BeginLocal(r);
        // Drawn before the clip is pushed, since the outline runs along the rect, outside the
        // padded area.
        if (focused && FocusColor.A > 0)
        {
            var radius = Owner.GetFeature<Image>()?.CornerRadius ?? 0;
            r.StrokeRoundedRect(rect.Inflate(-2), Math.Max(radius - 2, 0), 4, FocusColor);
        }
        r.PushClip(inner);
        var x = inner.X + alignShift - (_text.Length > 0 ? _scroll : 0);
        if (showing.Length > 0) r.DrawText(showing, new Vector2(x, top), FontSize, _text.Length > 0 ? TextColor : PlaceholderColor, Style);
        // The caret shows for the first half of each second since _blinkFrom. Caret moves reset
        // that time, so it stays visible while the user types.
        var blinkOn = ((Time.UnscaledElapsed - _blinkFrom) % 1.0) < 0.5;
        if (focused && blinkOn)
        {
            var cx = inner.X + alignShift + caretX - _scroll;
            r.FillRect(new RectF(cx - 1.5f, top + size.Y * 0.1f, 3, size.Y * 0.8f), CaretColor);
        }
        r.PopClip();
        EndLocal(r);
    }

    /// <summary>
    /// Scrolls just far enough to bring the caret to the nearer edge: with width 100, text 250 and
    /// the caret at 180, the scroll goes from 0 to 80.
    /// </summary>
    private void KeepCaretVisible(float caretX, float textWidth, float width)
    {
        if (caretX - _scroll > width) _scroll = caretX - width;
        if (caretX - _scroll < 0) _scroll = caretX;
        // Gives scroll back when text is deleted: if that text shrinks to 120, the scroll drops to
        // 20, leaving no gap at the right. Text that fits gets 0.
        _scroll = Math.Clamp(_scroll, 0, Math.Max(textWidth - width, 0));
    }
}
