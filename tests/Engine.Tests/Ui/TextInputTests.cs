/*
 * Checks editing, focus, filtering and the clipboard of TextInput through simulated clicks, typing
 * and keys. Field builds the input, and a test normally clicks it first, since typed text and keys
 * reach a field only while it is focused. Results are read from Text, CaretPosition and
 * DisplayText, from the event listeners, or from the backend's clipboard.
 */
using System.Numerics;
using TapTree.Engine.Hosting;
using TapTree.Engine.Ui;

namespace TapTree.Engine.Tests.Ui;

public class TextInputTests
{
    // 600 x 120 at (100, 100); the text starts 24 in, and at size 40 each character is 22 wide.
    private static TextInput Field(UiHarness h, ContentType type = ContentType.Standard, int limit = 0)
    {
        var rect = h.Box("Field", new(100, 100), new(600, 120));
        rect.Owner.AddFeature<Image>();
        var input = rect.Owner.AddFeature<TextInput>();
        input.FontSize = 40;
        input.ContentType = type;
        input.CharacterLimit = limit;
        return input;
    }

    private static readonly Vector2 InField = new(400, 160);

    [Fact]
    public void ClickingSelectsItAndTypingEdits()
    {
        using var h = new UiHarness();
        var input = Field(h);
        var changes = new List<string>();
        input.OnValueChanged.AddListener(changes.Add);
        h.Type("ignored");
        Assert.Equal("", input.Text);
        h.Click(InField);
        Assert.True(input.IsFocused);
        h.Type("helo");
        h.Key(Key.Left);
        h.Type("l");
        h.Key(Key.End);
        h.Type("!");
        Assert.Equal("hello!", input.Text);
        h.Key(Key.Home);
        h.Key(Key.Delete);
        h.Key(Key.End);
        h.Key(Key.Backspace);
        Assert.Equal("ello", input.Text);
        // Typing a string raises one change for the whole string, not one per character, and keys
        // that only move the caret raise none.
        Assert.Equal(new[] { "helo", "hello", "hello!", "ello!", "ello" }, changes);
    }

    [Fact]
    public void EnterSubmitsAndEndsTheEditAndClickingAwayEndsItToo()
    {
        using var h = new UiHarness();
        var input = Field(h);
        var log = new List<string>();
        input.OnSubmit.AddListener(t => log.Add("submit " + t));
        input.OnEndEdit.AddListener(t => log.Add("end " + t));
        h.Click(InField);
        h.Type("a");
        h.Key(Key.Enter);
        Assert.False(input.IsFocused);
        // The click is far to the right of the short text, so the caret goes to its end and "b" is
        // appended.
        h.Click(InField);
        h.Type("b");
        h.Click(new(900, 1800));
        Assert.False(input.IsFocused);
        h.Type("c");
        Assert.Equal("ab", input.Text);
        // Enter ends the edit first and then submits; clicking away only ends it.
        Assert.Equal(new[] { "end a", "submit a", "end ab" }, log);
    }

    [Fact]
    public void EscapeLeavesASelectedFieldAndIsTheBackKeyOnlyWhenNoFieldHasTheKeyboard()
    {
        using var h = new UiHarness();
        var input = Field(h);
        var backs = 0;
        h.Ui.BackPressed += () => backs++;
        h.Click(InField);
        // The focused field uses up this Escape to end its edit, so it does not count as back. The
        // next one finds no focused field and does.
        h.Key(Key.Escape);
        Assert.False(input.IsFocused);
        Assert.Equal(0, backs);
        h.Key(Key.Escape);
        Assert.Equal(1, backs);
        h.Backend.Script.PressKey(Key.Escape);
        // Two presses in one frame count separately, taking the total from 1 to 3.
        h.Backend.Script.PressKey(Key.Escape);
        h.Step();
        Assert.Equal(3, backs);
    }

    [Fact]
    public void ASubmitThatSelectsTheNextFieldLeavesItSelected()
    {
        using var h = new UiHarness();
        var first = Field(h);
        var secondRect = h.Box("Second", new(100, 400), new(600, 120));
        secondRect.Owner.AddFeature<Image>();
        var second = secondRect.Owner.AddFeature<TextInput>();
        // The listener moves the focus while Enter is still being handled. If the first field
        // cleared the focus after calling it, the second field would lose the selection.
        first.OnSubmit.AddListener(_ => second.Focus());
        h.Click(InField);
        h.Type("a");
        h.Key(Key.Enter);
        Assert.True(second.IsFocused);
        h.Type("b");
        Assert.Equal(("a", "b"), (first.Text, second.Text));
    }

    [Fact]
    public void PasteInsertsTheClipboardAtTheCaretWithinTheLimit()
    {
        using var h = new UiHarness();
        var input = Field(h, limit: 8);
        h.Backend.ClipboardText = "pasted text";
        h.Click(InField);
        h.Type("ab");
        h.Key(Key.Left);
        // With "ab" present and a limit of 8, six characters are free, so only "pasted" goes in,
        // between a and b. Text beyond the limit is dropped and the existing text is kept.
        h.Key(Key.Paste);
        Assert.Equal("apastedb", input.Text);
        h.Type("zz");
        Assert.Equal("apastedb", input.Text);
        // Nothing is selected here, so copy takes the whole text.
        h.Key(Key.Copy);
        Assert.Equal("apastedb", h.Backend.ClipboardText);
    }

    [Fact]
    public void AClickPutsTheCaretAtTheNearestCharacterBoundary()
    {
        using var h = new UiHarness();
        var input = Field(h);
        input.Text = "abcdef";
        // The text starts at x = 124, so the boundary after two characters is at 168. A click 8
        // past it is under half a character (11) and stays at 2, while 14 past goes to 3. A click
        // beyond the text gives its end, 6.
        h.Click(new(100 + 24 + 2 * 22 + 8, 160));
        Assert.Equal(2, input.CaretPosition);
        h.Click(new(100 + 24 + 2 * 22 + 14, 160));
        Assert.Equal(3, input.CaretPosition);
        h.Click(new(690, 160));
        Assert.Equal(6, input.CaretPosition);
    }

    /// <summary>
    /// Numbers keep a minus only at the start, and decimals turn the first comma or point into the
    /// single point. Names lose leading and doubled spaces and get capitals after spaces, not after
    /// an apostrophe or hyphen. Email drops spaces, a second @ and a repeated dot.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, "Hi there 1!", "Hi there 1!")]
    [InlineData(ContentType.IntegerNumber, "-12a-3.4", "-1234")]
    [InlineData(ContentType.DecimalNumber, "-3,14.15x", "-3.1415")]
    [InlineData(ContentType.Alphanumeric, "ab c-1_2", "abc12")]
    [InlineData(ContentType.Name, " ann  o'neil-smith 3", "Ann O'neil-smith ")]
    [InlineData(ContentType.EmailAddress, "me @mail..com@x", "me@mail.comx")]
    [InlineData(ContentType.Pin, "12ab34", "1234")]
    [InlineData(ContentType.Password, "p4 ss", "p4 ss")]
    public void ContentTypesFilterWhatIsTyped(ContentType type, string typed, string expected)
    {
        using var h = new UiHarness();
        var input = Field(h, type);
        h.Click(InField);
        h.Type(typed);
        Assert.Equal(expected, input.Text);
        // Text set from code passes through the same filter, so both ways must give the same
        // result.
        var fromCode = Field(h, type);
        fromCode.Text = typed;
        Assert.Equal(expected, fromCode.Text);
    }

    /// <summary>
    /// The clipboard is filled beforehand so that a copy from the masked field would show as a
    /// change. The display has one dot for each of the six characters.
    /// </summary>
    [Fact]
    public void MaskedTypesShowDotsAndNeverCopy()
    {
        using var h = new UiHarness();
        var input = Field(h, ContentType.Password);
        h.Backend.ClipboardText = "before";
        h.Click(InField);
        h.Type("secret");
        h.Key(Key.Copy);
        Assert.Equal("before", h.Backend.ClipboardText);
        Assert.Equal(new string('\u2022', 6), input.DisplayText);
    }

    [Fact]
    public void TheLimitCutsTextSetFromCodeAndANonInteractableFieldIgnoresKeys()
    {
        using var h = new UiHarness();
        var input = Field(h, limit: 4);
        input.Text = "abcdefg";
        Assert.Equal("abcd", input.Text);
        // Switched off before the click, so neither the click nor the keys after it may change the
        // text.
        input.Interactable = false;
        h.Click(InField);
        h.Key(Key.Backspace);
        h.Type("x");
        Assert.Equal("abcd", input.Text);
    }

    [Fact]
    public void CharactersOutsideTheBasicPlaneStayWhole()
    {
        using var h = new UiHarness();
        // The limit counts UTF-16 units, and an emoji takes two. Backspace must remove both halves
        // at once. Into "ab" the first emoji fits, making 4, but the second would make 6, so it is
        // left out whole rather than cut in half.
        var input = Field(h, limit: 5);
        h.Click(InField);
        h.Type("a😀b");
        h.Key(Key.Left);
        h.Key(Key.Backspace);
        Assert.Equal("ab", input.Text);
        h.Type("😀😀");
        Assert.Equal("a😀b", input.Text);
    }
}
