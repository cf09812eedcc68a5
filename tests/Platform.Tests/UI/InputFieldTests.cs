/*
 * Drives an InputField through simulated pointer, keyboard and clipboard input and checks its
 * text, caret, events and focus. Field creates a field and clicks it, because typed text reaches
 * it only while it is focused. Type and Press then feed the Input state and step the fixture so
 * that the UI handles it. Input must be set before the step that is to consume it.
 */
using System.Numerics;

namespace Platform.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Returns a field that is already focused, and fails here rather than in the calling test if
    /// the click did not work. With the default limit of 0 the length is not capped at zero: other
    /// tests enter eight characters that way.
    /// </summary>
    static InputField Field(UiFixture f, string name, bool password = false, int limit = 0)
    {
        var field = Ui.InputField(f.canvas, name, "E-mail", password, limit);
        field.rectTransform.Place(Ui.Center, Vector2.Zero, new Vector2(600, 64));
        f.Step();
        // Focus it through the real pointer path.
        f.Mouse(UiTest.ScreenCenter(name), true);
        f.Mouse(UiTest.ScreenCenter(name), false);
        Assert.True(field.isFocused);
        return field;
    }

    static void Type(UiFixture f, string s) { Input.AddTypedText(s); f.Step(); }

    /// <summary>
    /// The modifier goes down before the key and comes up after it, so the frame that sees the key
    /// also sees the modifier. The second step runs a frame with both up, which separates repeated
    /// presses of one key, such as the Backspaces below.
    /// </summary>
    static void Press(UiFixture f, Key k, Key modifier = Key.None)
    {
        if (modifier != Key.None) Input.SetKey(modifier, true);
        Input.SetKey(k, true);
        f.Step();
        Input.SetKey(k, false);
        if (modifier != Key.None) Input.SetKey(modifier, false);
        f.Step();
    }

    [Fact]
    public void Typing_backspace_arrows_and_delete_edit_at_the_caret()
    {
        using var f = new UiFixture();
        var field = Field(f, "Email");
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        Type(f, "helo");
        // The caret goes from 4 to 3, so "l" lands before the "o" and leaves the caret at 4.
        // Backspace then removes that "l", and Delete removes the "o" after the caret.
        Press(f, Key.LeftArrow);
        Type(f, "l");
        Assert.Equal("hello", field.text);
        Assert.Equal(4, field.caretPosition);
        Press(f, Key.Backspace);
        Assert.Equal("helo", field.text);
        Press(f, Key.Delete);
        Assert.Equal("hel", field.text);
        Press(f, Key.Backspace);
        Press(f, Key.Backspace);
        Press(f, Key.Backspace);
        Press(f, Key.Backspace); // nothing left: no change, no event
        Assert.Equal("", field.text);
        // "helo" is one entry because its four characters arrive in one step. Moving the caret
        // adds none.
        Assert.Equal(new List<string> { "helo", "hello", "helo", "hel", "he", "h", "" }, changes);
    }

    [Fact]
    public void Password_field_shows_dots_and_keeps_the_text()
    {
        using var f = new UiFixture();
        var field = Field(f, "Password", password: true);
        Type(f, "s3cr€t");
        Assert.Equal("s3cr€t", field.text);
        Assert.Equal("••••••", field.displayText);
        Assert.Equal("••••••", field.textComponent!.text);
        // Copying a password is refused.
        Clipboard.Set("before");
        Press(f, Key.A, Key.LeftControl);
        Press(f, Key.C, Key.LeftControl);
        Assert.Equal("before", Clipboard.Get());
        // Nothing the painter draws carries the real text.
        var list = UiSystem.current!.BuildDrawList();
        // Commands that carry no text may have null here, hence the fallback to an empty string.
        foreach (var c in list.commands) Assert.DoesNotContain("s3cr", c.text ?? "");
    }

    [Fact]
    public void Paste_takes_one_line_and_replaces_the_selection()
    {
        using var f = new UiFixture();
        var field = Field(f, "Name");
        Type(f, "old");
        Clipboard.Set("new name\nsecond line");
        // Ctrl+A selects "old", so the paste replaces it instead of appending. The text is cut at
        // the line break, and the caret ends after the 8 pasted characters.
        Press(f, Key.A, Key.LeftControl);
        Press(f, Key.V, Key.LeftControl);
        Assert.Equal("new name", field.text);
        Assert.Equal(8, field.caretPosition);
    }

    [Theory]
    [InlineData("abcdefgh", "", "abcde")]        // typing stops at the limit
    [InlineData("abc", "XYZW", "abcXY")]         // a paste is cut to the room left
    public void Character_limit_holds_for_typing_and_paste(string typed, string pasted, string expected)
    {
        using var f = new UiFixture();
        var field = Field(f, "Code", limit: 5);
        Type(f, typed);
        // The first case has nothing to paste and checks typing alone. In the second, "abc" leaves
        // room for 2 of the 4 pasted characters.
        if (pasted.Length > 0)
        {
            Clipboard.Set(pasted);
            Press(f, Key.V, Key.LeftControl);
        }
        Assert.Equal(expected, field.text);
        // Assigning from code obeys the limit as well.
        field.text = "0123456789";
        Assert.Equal("01234", field.text);
    }

    [Fact]
    public void Return_ends_the_edit_and_clicking_elsewhere_unfocuses()
    {
        using var f = new UiFixture();
        var field = Field(f, "Email");
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        Type(f, "a@b.c");
        Press(f, Key.Return);
        Assert.False(field.isFocused);
        Assert.Equal(new List<string> { "a@b.c" }, ended);
        // Typed text is dropped once Return has taken the focus away.
        Type(f, "ignored");
        Assert.Equal("a@b.c", field.text);

        f.Mouse(UiTest.ScreenCenter("Email"), true);
        f.Mouse(UiTest.ScreenCenter("Email"), false);
        Assert.True(field.isFocused);
        // The field covers about 440..840 by 339..381 px, so (5, 5) is well outside it.
        f.Mouse(new Vector2(5, 5), true);
        f.Mouse(new Vector2(5, 5), false);
        Assert.False(field.isFocused);
        // Losing focus by a click ends the edit too, even though the text did not change since the
        // last end.
        Assert.Equal(2, ended.Count);
    }

    [Fact]
    public void Placeholder_shows_only_while_empty()
    {
        using var f = new UiFixture();
        var field = Field(f, "Email");
        // The field is focused at this point, so it is the text and not the focus that hides the
        // placeholder.
        Assert.True(field.placeholder!.enabled);
        Type(f, "x");
        Assert.False(field.placeholder.enabled);
    }
}
