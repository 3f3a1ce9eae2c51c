/*
 * Drives a text editing model directly, without any widget or host. One test walks the caret and
 * selection through a chain of edits where each step relies on the state left by the last; the
 * other checks the character limit and filtering.
 */
using Engine.Ui.Widgets;

namespace Engine.Tests.Ui.Widgets;

public class TextEditStateTests
{
    [Fact]
    public void TypingSelectionAndDeletion()
    {
        var s = new TextEditState();
        Assert.True(s.Insert("hello"));
        s.MoveLeft(false);
        s.MoveLeft(true);
        s.MoveLeft(true);
        Assert.Equal("ll", s.SelectedText);
        Assert.True(s.Insert("LL"));
        Assert.Equal("heLLo", s.Text);
        Assert.Equal(4, s.Caret);
        // Extends the selection from caret 4 back to 0, so Backspace removes "heLL" as one block.
        s.Home(true);
        Assert.True(s.Backspace());
        Assert.Equal("o", s.Text);
        Assert.False(s.Backspace());
        s.End(false);
        Assert.False(s.Delete());
        s.Home(false);
        Assert.True(s.Delete());
        Assert.Equal("", s.Text);
    }

    [Fact]
    public void LimitControlCharactersAndSurrogatePairs()
    {
        var s = new TextEditState { CharacterLimit = 4 };
        s.Insert("ab\tc\u0001de");
        Assert.Equal("abcd", s.Text);
        Assert.False(s.Insert("x"));
        s.SelectAll();
        s.Insert("a😀😀");         // 5 chars: the second pair does not fit whole
        Assert.Equal("a😀", s.Text);
        s.Backspace();
        Assert.Equal("a", s.Text);
        // The newline is dropped before the limit of 4 applies, leaving "line".
        s.Text = "line\nbreak";
        Assert.Equal("linebrea", new TextEditState { Text = "line\nbreak" }.Text.Substring(0, 8));
        Assert.Equal("line", s.Text);
    }
}
