/*
 * Edits one string from keyboard and pointer input and shows it through a Text component. The
 * state is the value plus two indices, anchor and focus, which are equal for a bare caret and
 * otherwise enclose the selection in either order. OnSelect starts an edit, Update reads the keys
 * while it lasts, and EndEdit closes it. Typing, pasting and deleting go through Insert to
 * SetValue, which clamps the indices, calls Refresh and then raises onValueChanged. Refresh hands
 * the shown text and the horizontal scroll to the Text, and Contribute draws the selection or
 * caret with the same scroll.
 */
using System.Numerics;
using System.Text;
using Korvex.Engine.Core;
using Korvex.Engine.Input;

namespace Korvex.Engine.UI;

/// <summary>
/// A one-line text field. Selecting it (a click, or the event system) gives it the keyboard: typing,
/// Backspace and Delete, arrows and Home/End (with Shift to select, Ctrl to move by word), Ctrl+A, and
/// the clipboard with Ctrl+C, Ctrl+X and Ctrl+V. Enter or Escape ends the edit; so does losing the selection.
/// </summary>
public sealed class InputField : Component, ISelectHandler, IDeselectHandler, IPointerDownHandler, IDragHandler, IUIDrawContributor
{
    /// <summary>
    /// Wait before a held key starts to repeat; RepeatInterval is the gap between repeats after
    /// that. Both run on Time.unscaledTime.
    /// </summary>
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.035f;

    public Text? textComponent;
    public Graphic? placeholder;
    public ContentType contentType = ContentType.Standard;
    public char asteriskChar = '•';
    /// <summary>
    /// Longest value allowed, in chars; 0 or less means no limit.
    /// </summary>
    public int characterLimit;
    /// <summary>
    /// Blocks typing, cutting, pasting and deleting. Selecting, moving the caret and copying still
    /// work, and so does setting the text from code.
    /// </summary>
    public bool readOnly;
    /// <summary>
    /// Checked when the field is selected, not during an edit.
    /// </summary>
    public bool interactable = true;
    public Color caretColor = new(0.2f, 0.45f, 1f);
    public Color selectionColor = new(0.3f, 0.55f, 1f, 0.35f);
    public float caretWidth = 2f;
    public float caretBlinkRate = 1.1f;
    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();
    public UIEvent<string> onSubmit = new();

    private string value = "";
    /// <summary>
    /// The end of the selection that stays put while focus, the caret end, moves. Both are char
    /// indices from 0 to value.Length.
    /// </summary>
    private int anchor;
    private int focus;
    /// <summary>
    /// How far the text is shifted left, in layout units. Refresh updates it; hit testing and caret
    /// drawing must apply the same shift.
    /// </summary>
    private float scrollX;
    /// <summary>
    /// Start of the current blink cycle; resetting it shows the caret at once after an action.
    /// </summary>
    private float blinkStart;
    /// <summary>
    /// The editing key being held, or null. Only one key repeats at a time.
    /// </summary>
    private Key? repeatKey;
    private float repeatAt;

    public bool isFocused { get; private set; }

    /// <summary>The field's value; setting it fires <see cref="onValueChanged"/> when it differs.</summary>
    public string text
    {
        get => value;
        // Null counts as empty, and filtering comes first, so rejected characters neither reach
        // the value nor count as a change.
        set => SetValue(Filter(value ?? ""), notify: true);
    }

    /// <summary>Sets the value without firing the change event.</summary>
    public void SetTextWithoutNotify(string v) => SetValue(Filter(v ?? ""), notify: false);

    public int caretPosition
    {
        get => focus;
        set
        {
            // Moving both ends together drops any selection.
            focus = anchor = Math.Clamp(value, 0, this.value.Length);
            blinkStart = Time.unscaledTime;
        }
    }

    public int selectionAnchorPosition
    {
        get => anchor;
        set => anchor = Math.Clamp(value, 0, this.value.Length);
    }

    public int selectionFocusPosition
    {
        get => focus;
        set => focus = Math.Clamp(value, 0, this.value.Length);
    }

    public string selectedText => value.Substring(SelStart, SelEnd - SelStart);

    private int SelStart => Math.Min(anchor, focus);

    private int SelEnd => Math.Max(anchor, focus);

    /// <summary>What the field shows: the value, or one masking character per character for passwords.</summary>
    public string displayText => contentType == ContentType.Password ? new string(asteriskChar, value.Length) : value;

    public void ActivateInputField() => EventSystem.current.SetSelectedGameObject(entity);

    public void DeactivateInputField()
    {
        // Clearing the event system's selection leads to OnDeselect, which ends the edit. The
        // other branch ends an edit that is still running although something else is selected.
        if (EventSystem.current.currentSelectedGameObject == entity)
        {
            EventSystem.current.SetSelectedGameObject(null);
        }
        else if (isFocused)
        {
            EndEdit();
        }
    }

    public void OnSelect()
    {
        // A refused selection leaves isFocused false, so Update ignores the keyboard.
        if (!interactable || !InGroupInteractable())
        {
            return;
        }
        isFocused = true;
        blinkStart = Time.unscaledTime;
        // Selects the whole value, so the first typed character replaces it.
        anchor = 0;
        focus = value.Length;
    }

    public void OnDeselect()
    {
        if (isFocused)
        {
            EndEdit();
        }
    }

    private void EndEdit()
    {
        // State is reset before the event, so a handler sees an unfocused field with no selection
        // and no repeating key.
        isFocused = false;
        anchor = focus;
        repeatKey = null;
        onEndEdit.Invoke(value);
    }

    public void OnPointerDown(PointerEventData e)
    {
        // A press that arrives before focus is ignored, which keeps the select-all that OnSelect
        // makes.
        if (!isFocused)
        {
            return;
        }
        var i = IndexAtScreen(e.position);
        focus = i;
        var keys = InputDevices.Current;
        // With Shift held the anchor stays, so the click extends the selection.
        if (!(keys.IsKeyDown(Key.LeftShift) || keys.IsKeyDown(Key.RightShift)))
        {
            anchor = i;
        }
        blinkStart = Time.unscaledTime;
    }

    public void OnDrag(PointerEventData e)
    {
        if (isFocused)
        {
            focus = IndexAtScreen(e.position);
        }
    }

    private int IndexAtScreen(Vector2 screen)
    {
        // Without a text, or when the point cannot be mapped, the caret stays where it is.
        if (textComponent is null || !textComponent.rectTransform.ScreenPointToLocal(screen, out var local))
        {
            return focus;
        }
        var r = textComponent.rectTransform.rect;
        // Converts to a distance from the start of the unscrolled line: local X 30, left edge -50
        // and scroll 20 give 100.
        return Math.Clamp(textComponent.layout.IndexAt(local.X - r.xMin + scrollX), 0, value.Length);
    }

    protected override void Awake() => Refresh();

    protected override void Update()
    {
        if (!isFocused)
        {
            Refresh();
            return;
        }
        var dev = InputDevices.Current;
        var ctrl = dev.IsKeyDown(Key.LeftCtrl) || dev.IsKeyDown(Key.RightCtrl) || dev.IsKeyDown(Key.LeftMeta) || dev.IsKeyDown(Key.RightMeta);
        var shift = dev.IsKeyDown(Key.LeftShift) || dev.IsKeyDown(Key.RightShift);
        // Text input is read only without Ctrl or Meta, so shortcut letters are not typed into the
        // field.
        if (ctrl)
        {
            if (dev.WasPressedThisFrame(Key.A))
            {
                anchor = 0;
                focus = value.Length;
            }
            // Passwords cannot be copied or cut, since selectedText holds the real characters and
            // not the mask.
            if (dev.WasPressedThisFrame(Key.C) && contentType != ContentType.Password && SelEnd > SelStart)
            {
                Clipboard.text = selectedText;
            }
            if (dev.WasPressedThisFrame(Key.X) && contentType != ContentType.Password && SelEnd > SelStart && !readOnly)
            {
                Clipboard.text = selectedText;
                Insert("");
            }
            if (dev.WasPressedThisFrame(Key.V) && !readOnly)
            {
                // Removing \r first makes a Windows line break one space. Without the replacement,
                // Filter would drop the break and join the words.
                Insert(Clipboard.text.Replace("\r", "").Replace("\n", " "));
            }
        }
        else if (!readOnly)
        {
            foreach (var c in dev.textInput)
            {
                if (!char.IsControl(c))
                {
                    Insert(c.ToString());
                }
            }
        }
        // A new press acts at once and takes over the repeat; if several go down in one frame, the
        // last in this list keeps it.
        foreach (var k in (Key[])[Key.Backspace, Key.Delete, Key.LeftArrow, Key.RightArrow, Key.Home, Key.End])
        {
            if (dev.WasPressedThisFrame(k))
            {
                repeatKey = k;
                repeatAt = Time.unscaledTime + RepeatDelay;
                Edit(k, ctrl, shift);
            }
        }
        if (repeatKey is { } held)
        {
            if (!dev.IsKeyDown(held))
            {
                repeatKey = null;
            }
            else
            {
                // Catches up after a slow frame: one that runs 0.07 past the due time applies
                // several repeats, not one.
                while (Time.unscaledTime >= repeatAt)
                {
                    repeatAt += RepeatInterval;
                    Edit(held, ctrl, shift);
                }
            }
        }
        // onSubmit fires while the field is still focused, and so before the onEndEdit that
        // deactivating brings.
        if (dev.WasPressedThisFrame(Key.Enter) || dev.WasPressedThisFrame(Key.NumpadEnter))
        {
            onSubmit.Invoke(value);
            DeactivateInputField();
        }
        else if (dev.WasPressedThisFrame(Key.Escape))
        {
            DeactivateInputField();
        }
        // Caret moves do not refresh by themselves, so this call scrolls the caret into view.
        Refresh();
    }

    /// <summary>Applies one editing key, as if pressed once.</summary>
    public void Edit(Key k, bool ctrl = false, bool shift = false)
    {
        switch (k)
        {
            case Key.Backspace when !readOnly:
                if (SelEnd == SelStart)
                {
                    // With nothing selected, the anchor moves to select what should go, and
                    // Insert("") deletes it. In "abc" with the caret at 2, the anchor becomes 1
                    // and "b" is removed. At index 0 the selection stays empty and nothing
                    // changes.
                    anchor = ctrl ? WordLeft(focus) : Math.Max(0, focus - 1);
                }
                Insert("");
                break;
            case Key.Delete when !readOnly:
                if (SelEnd == SelStart)
                {
                    anchor = ctrl ? WordRight(focus) : Math.Min(value.Length, focus + 1);
                }
                Insert("");
                break;
            case Key.LeftArrow:
                // Without Shift, an arrow first collapses a selection to the edge on its side: for
                // 2 to 5, Left goes to 2 and Right to 5, even with Ctrl.
                Move(!shift && SelEnd > SelStart ? SelStart : ctrl ? WordLeft(focus) : focus - 1, shift);
                break;
            case Key.RightArrow:
                Move(!shift && SelEnd > SelStart ? SelEnd : ctrl ? WordRight(focus) : focus + 1, shift);
                break;
            case Key.Home:
                Move(0, shift);
                break;
            case Key.End:
                Move(value.Length, shift);
                break;
        }
        blinkStart = Time.unscaledTime;
    }

    /// <summary>
    /// Accepts targets outside the text, such as -1 from Left at the start, and clamps them. Unless
    /// extending, the anchor follows and the selection closes.
    /// </summary>
    private void Move(int to, bool extend)
    {
        focus = Math.Clamp(to, 0, value.Length);
        if (!extend)
        {
            anchor = focus;
        }
    }

    /// <summary>
    /// Skips spaces, then the word before them, so the result is a word start: in "one two"
    /// followed by two spaces, 9 goes to 4. Only the space character separates words.
    /// </summary>
    private int WordLeft(int i)
    {
        while (i > 0 && value[i - 1] == ' ')
        {
            i--;
        }
        while (i > 0 && value[i - 1] != ' ')
        {
            i--;
        }
        return i;
    }

    /// <summary>
    /// Skips the rest of the word, then the spaces after it: in "one two", 1 goes to 4.
    /// </summary>
    private int WordRight(int i)
    {
        while (i < value.Length && value[i] != ' ')
        {
            i++;
        }
        while (i < value.Length && value[i] == ' ')
        {
            i++;
        }
        return i;
    }

    /// <summary>Replaces the selection (or inserts at the caret) with filtered text, within the character limit.</summary>
    private void Insert(string s)
    {
        s = Filter(s);
        var start = SelStart;
        var rest = value.Remove(start, SelEnd - start);
        // The limit is measured without the selection, so replaced characters free their room:
        // with limit 5 and two characters of "hello" selected, pasting "xyz" inserts "xy".
        if (characterLimit > 0 && rest.Length + s.Length > characterLimit)
        {
            s = s[..Math.Max(0, characterLimit - rest.Length)];
        }
        var next = rest.Insert(start, s);
        // Set before SetValue, because its Refresh scrolls to focus and change handlers may read
        // the caret.
        anchor = focus = start + s.Length;
        SetValue(next, notify: true);
    }

    private string Filter(string s)
    {
        // The builder holds only kept characters, so the minus test looks at what has been
        // accepted: for an integer field " -5" becomes "-5" and "1-2" becomes "12".
        var sb = new StringBuilder(s.Length);
        foreach (var c in s)
        {
            var ok = !char.IsControl(c) && contentType switch
            {
                ContentType.IntegerNumber => char.IsDigit(c) || (c == '-' && sb.Length == 0),
                ContentType.EmailAddress => c != ' ',
                _ => true,
            };
            if (ok)
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }

    private void SetValue(string next, bool notify)
    {
        if (characterLimit > 0 && next.Length > characterLimit)
        {
            next = next[..characterLimit];
        }
        // Compared after the cut to the limit, so text that is trimmed back to the old value
        // raises no event.
        var changed = next != value;
        value = next;
        anchor = Math.Clamp(anchor, 0, value.Length);
        focus = Math.Clamp(focus, 0, value.Length);
        Refresh();
        // Raised last, when value, indices and display agree, so a handler can read the field or
        // set it again.
        if (changed && notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    private bool InGroupInteractable()
    {
        // Starts at the field's own transform and climbs; one enabled, non-interactable
        // CanvasGroup on the way is enough to refuse.
        for (var t = transform; t is not null; t = t.parent)
        {
            if (t.entity.GetComponent<CanvasGroup>() is { enabled: true, interactable: false })
            {
                return false;
            }
        }
        return true;
    }

    private void Refresh()
    {
        if (textComponent is not null)
        {
            // Rich text and wrapping are off so that the value shows as typed on one line and
            // layout indices match value indices.
            textComponent.richText = false;
            textComponent.wrap = false;
            textComponent.text = displayText;
            var width = textComponent.rectTransform.size.X;
            var caretX = textComponent.layout.CaretX(focus);
            // Scrolls just far enough to show the caret: at 130 in a width of 100, scroll goes
            // from 0 to 30.
            if (caretX - scrollX > width)
            {
                scrollX = caretX - width;
            }
            else if (caretX - scrollX < 0f)
            {
                scrollX = caretX;
            }
            // Pulls the scroll back when text gets shorter, leaving room for a caret at the end.
            // Text that fits with its caret gets 0.
            scrollX = MathF.Max(0f, MathF.Min(scrollX, MathF.Max(0f, textComponent.layout.width - width + caretWidth)));
            textComponent.contentOffset = new Vector2(-scrollX, 0f);
        }
        // A placeholder on the field's own entity is left alone, since deactivating it would
        // switch off the field too.
        if (placeholder is not null && placeholder.entity != entity)
        {
            placeholder.entity.SetActive(value.Length == 0);
        }
    }

    public void Contribute(UIFrame frame, Rect clip, float alpha)
    {
        if (!isFocused || textComponent is not { isActiveAndEnabled: true } t)
        {
            return;
        }
        var rt = t.rectTransform;
        var r = rt.screenRect;
        var s = rt.worldMapping.scale;
        // When the text's parent is a mask, the highlight and caret are cut to the mask's area as
        // well.
        if (t.transform.parent?.entity.GetComponent<RectMask2D>() is not null && t.transform.parent.entity.GetComponent<RectTransform>() is { } area)
        {
            clip = clip.Intersect(area.screenRect);
        }
        var layout = t.layout;
        var lineTop = layout.lines.Count > 0 ? layout.lines[0].top : 0f;
        // A layout without lines still needs a caret height, so it comes from the font size: 20
        // gives 24.
        var lineH = layout.lines.Count > 0 ? layout.lines[0].height : t.fontSize * 1.2f;
        // Maps a char index to screen x: the scroll is removed in layout units before scaling.
        float X(int i) => r.x + (layout.CaretX(i) - scrollX) * s.X;
        var top = r.y + lineTop * s.Y;
        if (SelEnd > SelStart)
        {
            frame.Add(new UIDrawCommand
            {
                kind = UIDrawKind.Shape,
                rect = Rect.MinMax(X(SelStart), top, X(SelEnd), top + lineH * s.Y),
                color = selectionColor with { a = selectionColor.a * alpha },
                radius = 2f * s.X,
                clip = clip,
                source = entity,
            });
        }
        else if ((Time.unscaledTime - blinkStart) * caretBlinkRate % 1f < 0.6f)
        {
            // Drawn for the first 60% of a blink cycle: at rate 1.1 a cycle lasts about 0.91, with
            // the caret visible for about 0.55.
            var x = X(focus);
            frame.Add(new UIDrawCommand
            {
                kind = UIDrawKind.Shape,
                rect = new Rect(x, top + lineH * s.Y * 0.12f, MathF.Max(1f, caretWidth * s.X), lineH * s.Y * 0.76f),
                color = caretColor with { a = caretColor.a * alpha },
                radius = caretWidth * s.X / 2f,
                clip = clip,
                source = entity,
            });
        }
    }
}
