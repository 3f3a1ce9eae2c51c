/*
 * Couples an edit buffer, _edit, with the published string m_Text and the graphics that show it.
 * Selecting or clicking leads to ActivateInputField, which takes focus; OnUpdateSelected then
 * turns keys into buffer edits, copies the result to m_Text, refreshes the label and raises
 * onValueChanged. DeactivateInputField ends the edit, usually by way of OnDeselect, and raises
 * onEndEdit. Text set from code goes through SetText, which first brings the buffer's limit and
 * line mode up to date. LateUpdate places the caret and selection graphics from the label's
 * generated layout.
 */
using Engine.Ui.Events;

namespace Engine.Ui.Widgets;

/// <summary>
/// A single- or multi-line text entry. Selecting it (click or code) focuses it; while focused it reads typed
/// characters and editing keys from the frame's input, raises <see cref="onValueChanged"/> on each change and
/// <see cref="onEndEdit"/> when editing ends (Enter on a single line, Escape, or losing the selection).
/// There is no IME on the desktop.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ISubmitHandler
{
    /// <summary>
    /// MultiLineSubmit puts the buffer in multi-line mode but still ends the edit on Enter; only
    /// MultiLineNewline turns Enter into a line break.
    /// </summary>
    public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }
    /// <summary>
    /// Password masks the label and keeps the text from being copied to the clipboard.
    /// </summary>
    public enum ContentType { Standard = 0, Password = 7 }

    public Text? m_TextComponent;
    public Graphic? m_Placeholder;
    /// <summary>Drawn at the caret while focused (a thin image under the text object, say); optional.</summary>
    public Graphic? m_CaretGraphic;
    public float m_CaretWidth = 2f;
    /// <summary>Stretched over the selected text while focused; optional.</summary>
    public Graphic? m_SelectionGraphic;
    public string m_Text = "";
    public int m_CharacterLimit;
    public LineType m_LineType = LineType.SingleLine;
    public ContentType m_ContentType = ContentType.Standard;
    public char m_AsteriskChar = '*';
    public bool m_ReadOnly;
    /// <summary>
    /// Blink cycles per second, lit for the first half of each: 0.85 gives a cycle of about 1.18 s
    /// with the caret shown for 0.59 s. Zero or less keeps it lit.
    /// </summary>
    public float m_CaretBlinkRate = 0.85f;
    public UiEvent<string> onValueChanged = new();
    public UiEvent<string> onEndEdit = new();

    /// <summary>
    /// The working copy that carries caret, anchor and text during editing; m_Text must be updated
    /// from it after an edit.
    /// </summary>
    readonly TextEditState _edit = new();
    bool _focused;
    float _blinkStart;
    /// <summary>
    /// One key and one due time serve all editing keys, so only the key pressed last repeats.
    /// </summary>
    KeyCode _repeatKey;
    float _repeatAt;

    /// <summary>Seconds (unscaled) a held editing key waits before repeating, and between repeats.</summary>
    public const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;

    static string _clipboard = "";

    /// <summary>The system clipboard; the window backend replaces the process-local default.</summary>
    public static Func<string> GetClipboard { get; set; } = () => _clipboard;
    /// <summary>
    /// Null is stored as an empty string, so the default getter has a string to return.
    /// </summary>
    public static Action<string> SetClipboard { get; set; } = s => _clipboard = s ?? "";

    #pragma warning disable IDE1006 // names the scripts use
    public string text
    #pragma warning restore IDE1006
    {
        get => m_Text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public Text? TextComponent { get => m_TextComponent; set { m_TextComponent = value; UpdateLabel(); } }
    public Graphic? Placeholder { get => m_Placeholder; set { m_Placeholder = value; UpdateLabel(); } }
    #pragma warning disable IDE1006 // names the scripts use; its conventional name is taken by a member beside it
    /// <summary>
    /// Sends the current text through the buffer again under the new limit, and raises
    /// onValueChanged if that alters it. Negative limits become 0.
    /// </summary>
    public int characterLimit { get => m_CharacterLimit; set { m_CharacterLimit = Math.Max(0, value); SetText(m_Text, true); } }
    public LineType lineType { get => m_LineType; set => m_LineType = value; }
    public ContentType contentType { get => m_ContentType; set { m_ContentType = value; UpdateLabel(); } }
    public bool readOnly { get => m_ReadOnly; set => m_ReadOnly = value; }
    public bool multiLine => m_LineType != LineType.SingleLine;
    public bool isFocused => _focused;

    public int caretPosition { get => _edit.Caret; set { _edit.SetCaret(value); } }
    #pragma warning restore IDE1006
    public int SelectionAnchorPosition => _edit.Anchor;
    public int SelectionFocusPosition => _edit.Caret;
    public string SelectedText => _edit.SelectedText;

    /// <summary>Whether the caret is drawn this frame (blinks while focused).</summary>
    public bool CaretVisible =>
        _focused && (m_CaretBlinkRate <= 0 || ((Host.Time.UnscaledTimeSinceStart - _blinkStart) * m_CaretBlinkRate % 1f) < 0.5f);

    protected override void OnEnable()
    {
        base.OnEnable();
        // The public fields can be set without the properties, so the buffer and the label are
        // brought in line with them here.
        SyncEdit();
        UpdateLabel();
        if (m_CaretGraphic != null) m_CaretGraphic.Enabled = false;
        if (m_SelectionGraphic != null) m_SelectionGraphic.Enabled = false;
    }

    // The caret and the selection follow the label's last layout (one frame behind a change, which the eye does
    // not see). The selection is drawn on the caret's line.
    protected override void LateUpdate()
    {
        var caret = m_CaretGraphic;
        var selection = m_SelectionGraphic;
        bool hasCaret = caret != null && !caret.IsDestroyed;
        bool hasSelection = selection != null && !selection.IsDestroyed;
        if (!hasCaret && !hasSelection) return;
        var label = m_TextComponent;
        // Caret and selection exclude each other: the caret is hidden as long as any text is
        // selected.
        bool showCaret = hasCaret && CaretVisible && label != null && !_edit.HasSelection;
        bool showSelection = hasSelection && _focused && label != null && _edit.HasSelection;
        if (hasCaret && caret!.Enabled != showCaret) caret.Enabled = showCaret;
        if (hasSelection && selection!.Enabled != showSelection) selection.Enabled = showSelection;
        // Returns only after the visibility step, so that losing the label still hides both
        // graphics.
        if (label == null || label.RectTransform is not { } lrt) return;
        if (showCaret && caret!.RectTransform is { } crt)
        {
            var (x, top, h) = Locate(label, lrt, _edit.Caret);
            Place(crt, lrt, x, m_CaretWidth, top, h);
        }
        if (showSelection && selection!.RectTransform is { } srt)
        {
            var (x0, top, h) = Locate(label, lrt, _edit.SelectionStart);
            var (x1, _, _) = Locate(label, lrt, _edit.SelectionEnd);
            // Only the start's line is used. If the end lies on a later line further left, say x
            // 20 against 80, the width is held at 0 instead of going negative.
            Place(srt, lrt, x0, MathF.Max(0f, x1 - x0), top, h);
        }
    }

    /// <summary>
    /// Finds the x, line top and line height for a caret index from the label's last generated
    /// layout, which may hold fewer characters than the buffer.
    /// </summary>
    static (float X, float Top, float Height) Locate(Text label, RectTransform lrt, int index)
    {
        var gen = label.CachedTextGenerator;
        var chars = gen.Characters;
        // With nothing laid out, the caret goes to the top left of the label's rect at font-size
        // height.
        if (chars.Count == 0)
        {
            var r = lrt.Rect;
            return (r.XMin, r.YMax, label.FontSize);
        }
        // An index at or past the end uses the right edge of the last character: with 3
        // characters, index 3 gives i = 2 and x = CursorPos.X + CharWidth.
        int i = Math.Min(index, chars.Count - 1);
        var ci = chars[i];
        float x = index < chars.Count ? ci.CursorPos.X : ci.CursorPos.X + ci.CharWidth;
        float top = 0, height = label.FontSize;
        // Takes the last line that starts at or before i, relying on lines being in text order:
        // for starts 0, 5, 9 and i = 6, the line at 5 wins.
        for (int l = 0; l < gen.Lines.Count; l++)
        {
            if (gen.Lines[l].StartCharIdx > i) break;
            top = gen.Lines[l].TopY;
            height = gen.Lines[l].Height;
        }
        return (x, top, height);
    }

    // Puts a rect under the label with its left edge at x and its top at the line's top, in the label's space.
    static void Place(RectTransform rt, RectTransform label, float x, float width, float top, float height)
    {
        // Anchoring both corners at the label's pivot puts the origin of the anchored position at
        // the label's local origin, the space the layout coordinates are in. This holds only for a
        // direct child of the label.
        var pivot = label.Pivot;
        if (rt.AnchorMin != pivot) rt.AnchorMin = pivot;
        if (rt.AnchorMax != pivot) rt.AnchorMax = pivot;
        var size = new System.Numerics.Vector2(width, height);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        // Converts left edge and top into the rect's own pivot point: x 10, width 2 and pivot 0.5
        // give 11; top 0, height 20 and pivot 0.5 give -10.
        var pos = new System.Numerics.Vector2(x + width * rt.Pivot.X, top - height * (1f - rt.Pivot.Y));
        if (rt.AnchoredPosition != pos) rt.AnchoredPosition = pos;
    }

    void SyncEdit()
    {
        // Limit and line mode go in before the text, so that the text is taken under the current
        // rules. The lineType setter does not call this, so a new mode reaches the buffer at the
        // next enable, text assignment or focus.
        _edit.CharacterLimit = m_CharacterLimit;
        _edit.MultiLine = multiLine;
        if (_edit.Text != m_Text) _edit.Text = m_Text;
    }

    void SetText(string? value, bool sendCallback)
    {
        SyncEdit();
        _edit.Text = value ?? "";
        // The buffer may store something other than the value given, so both are compared.
        // Assigning null to an empty field passes this check and refreshes the label, but raises
        // no event because old equals m_Text.
        if (_edit.Text == m_Text && value == m_Text) return;
        string old = m_Text;
        m_Text = _edit.Text;
        UpdateLabel();
        if (sendCallback && old != m_Text) onValueChanged.Invoke(m_Text);
    }

    void UpdateLabel()
    {
        if (m_TextComponent != null && !m_TextComponent.IsDestroyed)
        {
            // What the user typed is shown as typed: markup in it must neither style the label nor shift the caret.
            m_TextComponent.SupportRichText = false;
            // One mask character per text character keeps label indices equal to buffer indices,
            // which the caret placement needs.
            m_TextComponent.TextValue = m_ContentType == ContentType.Password ? new string(m_AsteriskChar, m_Text.Length) : m_Text;
        }
        if (m_Placeholder != null && !m_Placeholder.IsDestroyed) m_Placeholder.Enabled = m_Text.Length == 0;
    }

    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // Selecting the object can lead back here through OnSelect; the focus check that follows
        // then stops the outer call from starting the edit twice.
        if (EventSystem.current is { } es && es.CurrentSelectedGameObject != SceneObject) es.SetSelectedGameObject(SceneObject);
        if (_focused) return;
        SyncEdit();
        _focused = true;
        // Everything starts out selected, so the first typed text replaces the old content.
        _edit.SelectAll();
        // Restarting the blink phase at 0 shows the caret as soon as the selection is gone.
        _blinkStart = Host.Time.UnscaledTimeSinceStart;
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the callback, so a nested call from a handler returns at the check above
        // and onEndEdit is raised once per focus.
        _focused = false;
        if (m_CaretGraphic != null && !m_CaretGraphic.IsDestroyed) m_CaretGraphic.Enabled = false;
        if (m_SelectionGraphic != null && !m_SelectionGraphic.IsDestroyed) m_SelectionGraphic.Enabled = false;
        _edit.SetCaret(_edit.Length);
        onEndEdit.Invoke(m_Text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        // The edit ends first, so onEndEdit handlers run before the base class handles the
        // deselection.
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        ActivateInputField();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        // Submit only starts an edit; Enter during one is handled in OnUpdateSelected.
        if (!_focused) ActivateInputField();
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        // A field that is selected but not focused leaves the event unused.
        if (!_focused) return;
        var input = Host.Input;
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        bool changed = false;

        // Escape does not restore the earlier text: what was typed stays and is passed to
        // onEndEdit.
        if (input.GetKeyDown(KeyCode.Escape) || (input.GetKeyDown(KeyCode.Enter) && m_LineType != LineType.MultiLineNewline))
        {
            eventData.Use();
            // Deselecting ends the edit once; the selection stays off the field.
            if (EventSystem.current is { } es && es.CurrentSelectedGameObject == SceneObject) es.SetSelectedGameObject(null);
            else DeactivateInputField();
            return;
        }

        // A matched shortcut skips the last branch, so characters typed in the same frame are not
        // inserted as well.
        if (ctrl && input.GetKeyDown(KeyCode.A)) _edit.SelectAll();
        else if (ctrl && input.GetKeyDown(KeyCode.C)) { if (m_ContentType != ContentType.Password) SetClipboard(_edit.SelectedText); }
        else if (ctrl && input.GetKeyDown(KeyCode.X))
        {
            if (m_ContentType != ContentType.Password) SetClipboard(_edit.SelectedText);
            // Inserting an empty string removes the selection. A password field still cuts its
            // text, only without copying it.
            if (!m_ReadOnly) changed |= _edit.Insert("");
        }
        else if (ctrl && input.GetKeyDown(KeyCode.V)) { if (!m_ReadOnly) changed |= _edit.Insert(GetClipboard() ?? ""); }
        else
        {
            if (Pressed(input, KeyCode.Backspace) && !m_ReadOnly) changed |= _edit.Backspace();
            if (Pressed(input, KeyCode.Delete) && !m_ReadOnly) changed |= _edit.Delete();
            if (Pressed(input, KeyCode.LeftArrow)) _edit.MoveLeft(shift);
            if (Pressed(input, KeyCode.RightArrow)) _edit.MoveRight(shift);
            if (input.GetKeyDown(KeyCode.Home)) _edit.Home(shift);
            if (input.GetKeyDown(KeyCode.End)) _edit.End(shift);
            if (input.GetKeyDown(KeyCode.Enter) && m_LineType == LineType.MultiLineNewline && !m_ReadOnly) changed |= _edit.Insert("\n");
            var typed = input.InputString;
            if (typed.Length > 0 && !m_ReadOnly) changed |= _edit.Insert(typed);
        }

        if (changed)
        {
            // Text and label are updated before the event, so handlers see the new value. Several
            // edits in one frame raise it once.
            m_Text = _edit.Text;
            UpdateLabel();
            _blinkStart = Host.Time.UnscaledTimeSinceStart;
            onValueChanged.Invoke(m_Text);
        }
        // Keys belong to the field while it is focused: no navigation or submit from them.
        eventData.Use();
    }

    // Down this frame, or held long enough to repeat.
    bool Pressed(InputState input, KeyCode key)
    {
        float now = Host.Time.UnscaledTimeSinceStart;
        if (input.GetKeyDown(key))
        {
            _repeatKey = key;
            // With the key held from 1.0 s, this returns true at 1.0, then from 1.5, then every
            // 0.05 s.
            _repeatAt = now + RepeatDelay;
            return true;
        }
        if (_repeatKey != key) return false;
        // Forgetting a released key makes the next press start again with the full delay.
        if (!input.GetKey(key)) { _repeatKey = KeyCode.None; return false; }
        if (now < _repeatAt) return false;
        // Counted from now rather than from the missed due time, so a slow frame yields one repeat
        // and no burst afterwards.
        _repeatAt = now + RepeatInterval;
        return true;
    }
}
