/*
 * Holds an editable text buffer and turns typing, deleting and caret keys into changes of it. New
 * text passes through Filter and is then cut to the character limit; Insert, Backspace and Delete
 * start by removing the selection, if there is one. Caret and Anchor stay within the text, and a
 * change of the buffer drops the cached string, so that Text rebuilds it on the next read. The
 * editing methods return whether the text changed.
 */
using System.Text;

namespace Engine.Ui.Widgets;

/// <summary>
/// The editing core of the input field: text, caret and selection, and the keys that change them. Positions are
/// char indices between 0 and the text length; the selection runs between the anchor and the caret.
/// </summary>
public sealed class TextEditState
{
    readonly StringBuilder _text = new();
    /// <summary>
    /// Null means stale; code that changes _text must reset this, or Text keeps returning the old
    /// string.
    /// </summary>
    string? _textCache = "";

    public string Text
    {
        get => _textCache ??= _text.ToString();
        set
        {
            _text.Clear();
            // Filtering comes before clipping, so dropped control characters do not use up the
            // limit.
            _text.Append(Clip(Filter(value ?? "")));
            _textCache = null;
            Caret = Math.Min(Caret, _text.Length);
            Anchor = Math.Min(Anchor, _text.Length);
        }
    }

    public int Length => _text.Length;
    public int Caret { get; private set; }
    public int Anchor { get; private set; }
    /// <summary>0 means no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool MultiLine { get; set; }
    public bool HasSelection => Caret != Anchor;
    public int SelectionStart => Math.Min(Caret, Anchor);
    public int SelectionEnd => Math.Max(Caret, Anchor);
    public string SelectedText => HasSelection ? Text.Substring(SelectionStart, SelectionEnd - SelectionStart) : "";

    public void SetCaret(int position, bool extendSelection = false)
    {
        Caret = Math.Clamp(position, 0, _text.Length);
        if (!extendSelection) Anchor = Caret;
    }

    public void SelectAll()
    {
        Anchor = 0;
        Caret = _text.Length;
    }

    /// <summary>Replaces the selection with <paramref name="s"/>, as far as the limit allows; true when the
    /// text changed.</summary>
    public bool Insert(string s)
    {
        s = Filter(s);
        // The selection goes first so that its characters free room: with limit 5, "hello" with
        // "ell" selected and "abcd" inserted, "ho" leaves room for 3, and the result is "habco"
        // with the caret at 4.
        bool removed = DeleteSelection();
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - _text.Length;
            if (room <= 0) return removed;
            if (s.Length > room)
            {
                // Never cut a surrogate pair in half.
                int cut = room;
                if (cut > 0 && char.IsHighSurrogate(s[cut - 1])) cut--;
                s = s.Substring(0, cut);
            }
        }
        // Nothing may be left after filtering, or after a cut with room for only half a pair; a
        // removed selection still counts as a change.
        if (s.Length == 0) return removed;
        _text.Insert(Caret, s);
        _textCache = null;
        Caret += s.Length;
        Anchor = Caret;
        return true;
    }

    public bool Backspace()
    {
        if (DeleteSelection()) return true;
        if (Caret == 0) return false;
        // A surrogate pair is two chars but one character, so both halves go together; removing
        // one would leave a broken half.
        int n = Caret >= 2 && char.IsLowSurrogate(_text[Caret - 1]) && char.IsHighSurrogate(_text[Caret - 2]) ? 2 : 1;
        _text.Remove(Caret - n, n);
        _textCache = null;
        Caret -= n;
        Anchor = Caret;
        return true;
    }

    public bool Delete()
    {
        if (DeleteSelection()) return true;
        if (Caret >= _text.Length) return false;
        int n = Caret + 1 < _text.Length && char.IsHighSurrogate(_text[Caret]) && char.IsLowSurrogate(_text[Caret + 1]) ? 2 : 1;
        _text.Remove(Caret, n);
        _textCache = null;
        return true;
    }

    public void MoveLeft(bool shift)
    {
        // Without shift, a selection collapses to its left edge and the caret takes no further
        // step.
        if (HasSelection && !shift) { SetCaret(SelectionStart); return; }
        int step = Caret >= 2 && char.IsLowSurrogate(_text[Caret - 1]) ? 2 : 1;
        // At 0 this asks for -1, which SetCaret clamps back to 0.
        SetCaret(Caret - step, shift);
    }

    public void MoveRight(bool shift)
    {
        if (HasSelection && !shift) { SetCaret(SelectionEnd); return; }
        int step = Caret < _text.Length && char.IsHighSurrogate(_text[Caret]) ? 2 : 1;
        SetCaret(Caret + step, shift);
    }

    public void Home(bool shift) => SetCaret(0, shift);
    public void End(bool shift) => SetCaret(_text.Length, shift);

    bool DeleteSelection()
    {
        if (!HasSelection) return false;
        int start = SelectionStart;
        _text.Remove(start, SelectionEnd - start);
        _textCache = null;
        Caret = Anchor = start;
        return true;
    }

    string Filter(string s)
    {
        if (s.Length == 0) return s;
        // Text with nothing to drop is returned as it is, without building a copy. In multi-line
        // mode "a\r\nb" becomes "a\nb", otherwise "ab".
        bool clean = true;
        foreach (char c in s)
            if (char.IsControl(c) && !(MultiLine && c == '\n')) { clean = false; break; }
        if (clean) return s;
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
            if (!char.IsControl(c) || (MultiLine && c == '\n')) sb.Append(c);
        return sb.ToString();
    }

    string Clip(string s) => CharacterLimit > 0 && s.Length > CharacterLimit ? s.Substring(0, CharacterLimit) : s;
}
