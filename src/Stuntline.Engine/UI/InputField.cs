/*
 * Edits one line of text while the field holds focus. ActivateInputField starts an edit and
 * DeactivateInputField ends it; in between, Update first passes the frame's key presses to
 * HandleKey, then inserts the typed characters. Changes to the text end in SetText, which limits
 * the length, keeps caret and anchor inside the text, refreshes the visible components and raises
 * onValueChanged. The caret, anchor and text are shared by these steps, so an edit must adjust the
 * caret before it hands over the new text.
 */
using System.Text;
using Stuntline.Engine.InputSystem;

namespace Stuntline.Engine.UI;

/// <summary>
/// A one-line text input. A click (or submit while selected) focuses it; typed characters go in at the
/// caret, Backspace/Delete/arrows/Home/End edit, Enter ends the edit (<see cref="onSubmit"/>, then
/// <see cref="onEndEdit"/>), Escape ends it and restores the text it had on focus, and clicking
/// elsewhere ends it keeping the text.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>
    /// Scratch space for a single edit; it is cleared and refilled from value before each use, so
    /// nothing carries over.
    /// </summary>
    private readonly StringBuilder buffer = new();
    private string value = string.Empty;
    private string originalText = string.Empty;
    private int caret;
    /// <summary>
    /// The fixed end of the selection, with the caret as the moving end; -1 means no selection.
    /// </summary>
    private int anchor = -1;
    private bool focused;
    /// <summary>
    /// Start of the current blink cycle; moving the caret or editing resets it so that the caret
    /// shows at once.
    /// </summary>
    private float focusTime;

    /// <summary>Shows the text (or dots for a password).</summary>
    public Text? textComponent;

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;

    /// <summary>0: no limit.</summary>
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    /// <summary>
    /// Blink cycles per second: at 0.85 a cycle lasts about 1.18 s, with the caret shown for the
    /// first half. Zero or less keeps it steadily visible.
    /// </summary>
    public float caretBlinkRate = 0.85f;
    public Color caretColor = new(1f, 1f, 1f, 0.95f);
    public float caretWidth = 2f;
    public bool restoreOriginalTextOnEscape = true;

    /// <summary>Selects the whole text when the field takes the keyboard, so typing replaces it.</summary>
    public bool onFocusSelectAll;
    public Color selectionColor = new(1f, 0.56f, 0.12f, 0.35f);

    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();
    public UIEvent<string> onSubmit = new();

    public string text
    {
        get => value;
        set => SetText(value, true);
    }

    public bool isFocused => focused;

    /// <summary>The caret as an index into the text.</summary>
    public int caretPosition
    {
        get => caret;
        // Here value is the setter's argument and this.value is the field's text. The anchor
        // stays, so an existing selection changes its extent.
        set => caret = Math.Clamp(value, 0, this.value.Length);
    }

    /// <summary>The selected range (start, length); length 0 when nothing is selected.</summary>
    public (int Start, int Length) selection =>
        anchor < 0 || anchor == caret ? (caret, 0) : (Math.Min(anchor, caret), Math.Abs(anchor - caret));

    /// <summary>Whether the blinking caret shows at this moment (the painter asks).</summary>
    public bool caretVisible => focused && (caretBlinkRate <= 0f || ((Time.unscaledTime - focusTime) * caretBlinkRate * 2f % 2f) < 1f);

    /// <summary>The text as shown: the text, or one dot per character for a password.</summary>
    public string displayText => contentType == ContentType.Password ? new string('•', value.Length) : value;

    public void SetTextWithoutNotify(string s) => SetText(s, false);

    /// <summary>Takes the keyboard.</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable())
        {
            return;
        }

        if (EventSystem.current is { } es && es.currentSelectedGameObject != gameObject)
        {
            es.SetSelected(gameObject, EventSystem.SelectionOrigin.Code);
        }

        // A field already in focus stops here, so another click keeps originalText; taking it
        // again would make Escape restore a half-edited text.
        if (focused)
        {
            return;
        }

        focused = true;
        originalText = value;
        caret = value.Length;
        anchor = onFocusSelectAll && value.Length > 0 ? 0 : -1;
        focusTime = Time.unscaledTime;
    }

    /// <summary>Gives the keyboard back and reports the final text through <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!focused)
        {
            return;
        }

        // Cleared before the event, so a handler that calls this method again returns at once and
        // onEndEdit is raised once per edit.
        focused = false;
        anchor = -1;
        onEndEdit.Invoke(value);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == MouseButtonId.Left)
        {
            ActivateInputField();
        }
    }

    public void OnSubmit() => ActivateInputField();

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void OnDisable()
    {
        // Disabling the field in mid-edit still reports the final text through onEndEdit.
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void Update()
    {
        UpdateTint();
        if (!focused)
        {
            return;
        }

        var kb = Keyboard.current;
        if (kb is null)
        {
            return;
        }

        var presses = kb.keyPressesThisFrame;
        // Focus is tested on each pass because Enter or Escape ends the edit, and later presses of
        // the same frame must then be ignored.
        for (var i = 0; i < presses.Count && focused; i++)
        {
            HandleKey(presses[i], kb);
        }

        if (!focused)
        {
            return;
        }

        var typed = kb.textThisFrame;
        if (typed.Count == 0)
        {
            return;
        }

        buffer.Clear();
        buffer.Append(value);
        // The selection goes first, so the room it frees counts toward characterLimit and the
        // caret is at the insertion point.
        var changed = DeleteSelection(buffer);
        for (var i = 0; i < typed.Count; i++)
        {
            var c = typed[i];
            if (characterLimit > 0 && buffer.Length >= characterLimit)
            {
                break;
            }

            if (!Accepts(c, buffer, caret))
            {
                continue;
            }

            buffer.Insert(caret, c);
            caret++;
            changed = true;
        }

        if (changed)
        {
            // The whole batch is applied at once, so several characters typed in one frame raise
            // onValueChanged only once.
            Apply(buffer.ToString());
        }
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        onValueChanged = onValueChanged.Copy();
        onEndEdit = onEndEdit.Copy();
        onSubmit = onSubmit.Copy();
        // Set directly rather than through DeactivateInputField, so the clone starts without focus
        // and raises no onEndEdit.
        focused = false;
    }

    private void HandleKey(Key key, Keyboard kb)
    {
        var shift = kb.shiftKey.isPressed;
        var ctrl = kb.ctrlKey.isPressed;
        switch (key)
        {
            // Must come before the single-character cases, or a selection would lose just one
            // character beside the caret.
            case Key.Backspace or Key.Delete when selection.Length > 0:
                buffer.Clear();
                buffer.Append(value);
                DeleteSelection(buffer);
                Apply(buffer.ToString());
                break;
            case Key.Backspace when caret > 0:
                // The caret steps back first, so it is also the index to remove: with "abc" and
                // caret 3, index 2 goes and "ab" remains.
                caret--;
                Apply(value.Remove(caret, 1));
                break;
            case Key.Delete when caret < value.Length:
                Apply(value.Remove(caret, 1));
                break;
            case Key.LeftArrow:
                // Without Shift, an arrow collapses a selection to its edge instead of stepping:
                // for a range from 2 to 5, Left goes to 2 and Right to 5.
                Move(shift, selection.Length > 0 && !shift ? selection.Start : Math.Max(0, caret - 1));
                break;
            case Key.RightArrow:
                Move(shift, selection.Length > 0 && !shift ? selection.Start + selection.Length : Math.Min(value.Length, caret + 1));
                break;
            case Key.Home:
                Move(shift, 0);
                break;
            case Key.End:
                Move(shift, value.Length);
                break;
            case Key.A when ctrl:
                anchor = 0;
                caret = value.Length;
                break;
            case Key.Enter or Key.NumpadEnter:
                onSubmit.Invoke(value);
                DeactivateInputField();
                break;
            case Key.Escape:
                if (restoreOriginalTextOnEscape)
                {
                    // Restored before the edit ends, so onEndEdit reports the restored text;
                    // onValueChanged comes first if the text differs.
                    SetText(originalText, true);
                }

                DeactivateInputField();
                break;
            // An empty clipboard matches no case and leaves the selection alone.
            case Key.V when ctrl && Clipboard.Get() is { Length: > 0 } paste:
                buffer.Clear();
                buffer.Append(value);
                DeleteSelection(buffer);
                foreach (var c in paste)
                {
                    // Pasting stops at the first line break or at the limit, while characters
                    // refused by Accepts are only skipped: "ab\ncd" inserts "ab" in a standard
                    // field.
                    if ((characterLimit > 0 && buffer.Length >= characterLimit) || c is '\n' or '\r')
                    {
                        break;
                    }

                    if (Accepts(c, buffer, caret))
                    {
                        buffer.Insert(caret++, c);
                    }
                }

                Apply(buffer.ToString());
                break;
        }
    }

    private void Move(bool extend, int to)
    {
        // The first extending move pins the anchor at the old caret, so this must run before the
        // caret changes; later ones keep that anchor.
        if (extend && anchor < 0)
        {
            anchor = caret;
        }
        else if (!extend)
        {
            anchor = -1;
        }

        caret = to;
        focusTime = Time.unscaledTime;
    }

    /// <summary>Removes the selected range from the buffer and puts the caret at its start.</summary>
    private bool DeleteSelection(StringBuilder sb)
    {
        // Read before the anchor is cleared, because selection is computed from it.
        var (start, length) = selection;
        anchor = -1;
        if (length == 0)
        {
            return false;
        }

        sb.Remove(start, length);
        caret = start;
        return true;
    }

    private bool Accepts(char c, StringBuilder current, int at)
    {
        // Control characters such as tab are refused for every content type.
        if (char.IsControl(c))
        {
            return false;
        }

        switch (contentType)
        {
            case ContentType.IntegerNumber:
                // A minus is accepted only at index 0 and only once.
                return char.IsAsciiDigit(c) || (c == '-' && at == 0 && !Contains(current, '-'));
            case ContentType.DecimalNumber:
                // Point and comma share one slot: after "1.5" neither is accepted again.
                return char.IsAsciiDigit(c) || (c == '-' && at == 0 && !Contains(current, '-')) || (c is '.' or ',' && !Contains(current, '.') && !Contains(current, ','));
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(c);
            case ContentType.Name:
                return char.IsLetter(c) || c is ' ' or '\'' or '-';
            default:
                return true;
        }
    }

    private static bool Contains(StringBuilder sb, char c)
    {
        for (var i = 0; i < sb.Length; i++)
        {
            if (sb[i] == c)
            {
                return true;
            }
        }

        return false;
    }

    private void Apply(string s)
    {
        focusTime = Time.unscaledTime;
        SetText(s, true);
    }

    /// <summary>
    /// Applies the length limit but not Accepts, so text assigned from code is not filtered by
    /// contentType.
    /// </summary>
    private void SetText(string? s, bool notify)
    {
        s ??= string.Empty;
        if (characterLimit > 0 && s.Length > characterLimit)
        {
            s = s[..characterLimit];
        }

        // Compared after the cut, so text that differs only beyond the limit raises no event.
        if (s == value)
        {
            Refresh();
            return;
        }

        value = s;
        caret = Math.Clamp(caret, 0, value.Length);
        // An anchor past the new end drops the selection: "hello" with anchor 4 replaced by "hi"
        // gives -1.
        if (anchor > value.Length)
        {
            anchor = -1;
        }
        // The caret, anchor and visible text are all up to date before handlers run.
        Refresh();
        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    private void Refresh()
    {
        if (textComponent is not null)
        {
            textComponent.text = displayText;
        }

        if (placeholder is not null)
        {
            placeholder.enabled = value.Length == 0;
        }
    }
}
