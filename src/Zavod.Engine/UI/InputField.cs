using System.Numerics;
using System.Text;
using Zavod.Engine.Input;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.Timing;
using EngineInput = Zavod.Engine.Input.Input;

namespace Zavod.Engine.UI;

/// <summary>
/// A single-line text field. Pressing it gives it the keyboard focus and puts the caret there; typing inserts
/// (any script the keyboard gives, Cyrillic included), Backspace and Delete remove, Left/Right/Home/End move
/// the caret (with Shift they select, with Ctrl Left/Right jump words), Ctrl+A selects all, Ctrl+C/X/V copy,
/// cut and paste with the system clipboard. Enter, or pressing anywhere else, ends the editing:
/// <see cref="OnEndEdit"/> is raised once with the text. <see cref="Placeholder"/> shows while the text is empty.
/// The field draws its caret and selection; its text is drawn by <see cref="TextComponent"/>, usually a child
/// inside a <see cref="Mask"/>, which the field slides sideways to keep the caret in view.
/// </summary>
public sealed class InputField : Graphic, ISelectHandler, IPointerDownHandler, IDragHandler
{
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.04f;

    private Color caretColor = new(0.1f, 0.1f, 0.1f);
    private Color selectionColor = new(0.66f, 0.81f, 1f, 0.75f);
    private (bool Editing, int Caret, int Anchor, bool Blink) drawnLook;

    private string text = string.Empty;
    private int caret;
    private int anchor;
    private bool editing;
    private float scroll;
    private double lastEdit;
    private Key repeatKey;
    private double repeatAt;

    public InputField()
    {
        Color = Color.Clear;
    }

    public Label? TextComponent { get; set; }

    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool Interactable { get; set; } = true;

    public Color CaretColor
    {
        get => caretColor;
        set => SetLookValue(ref caretColor, value);
    }

    public Color SelectionColor
    {
        get => selectionColor;
        set => SetLookValue(ref selectionColor, value);
    }

    /// <summary>Raised with the text after every change, typed or set.</summary>
    public UiEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>Raised once when an editing ends: on Enter, or when the field loses the focus.</summary>
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    public string Text
    {
        get => text;
        set => SetText(value ?? string.Empty, notify: true);
    }

    public bool IsFocused => editing;

    public int CaretPosition
    {
        get => caret;
        set => caret = anchor = Math.Clamp(value, 0, text.Length);
    }

    public int SelectionStart => Math.Min(caret, anchor);

    public int SelectionEnd => Math.Max(caret, anchor);

    public string SelectedText => text[SelectionStart..SelectionEnd];

    public void SetTextWithoutNotify(string value) => SetText(value ?? string.Empty, notify: false);

    /// <summary>Gives the field the keyboard focus with the caret at the end.</summary>
    public void ActivateInputField()
    {
        EventSystem.SetSelected(GameObject);
        caret = anchor = text.Length;
    }

    /// <summary>Ends the editing as a press elsewhere would.</summary>
    public void DeactivateInputField()
    {
        if (EventSystem.Selected == GameObject)
        {
            EventSystem.SetSelected(null);
        }
    }

    public void OnSelect()
    {
        if (!Interactable)
        {
            return;
        }

        editing = true;
        lastEdit = Time.PreciseTime;
        caret = anchor = text.Length;
    }

    public void OnDeselect()
    {
        if (!editing)
        {
            return;
        }

        editing = false;
        anchor = caret;
        OnEndEdit.Invoke(text);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!editing)
        {
            return;
        }

        caret = anchor = IndexAt(eventData.Position);
        if (eventData.ClickCount >= 2)
        {
            anchor = 0;
            caret = text.Length;
        }

        lastEdit = Time.PreciseTime;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (editing)
        {
            caret = IndexAt(eventData.Position);
        }
    }

    protected override void OnEnable() => ShowText();

    protected override void Update()
    {
        Edit();

        // The caret and the selection are drawn from this state, not from a property: a blink or a moved caret
        // is a change of the picture.
        var look = (editing, caret, anchor, BlinkOn);
        if (look != drawnLook)
        {
            drawnLook = look;
            ScreenChanges.Mark();
        }
    }

    protected override void OnDisable() => DeactivateInputField();

    private bool BlinkOn => (Time.PreciseTime - lastEdit) % 1.0 < 0.55;

    private void Edit()
    {
        ShowText();
        if (!editing)
        {
            return;
        }

        if (EventSystem.Selected != GameObject)
        {
            OnDeselect();
            return;
        }

        HandleKeys();
        if (TextComponent is { } shown)
        {
            shown.Text = text;
            KeepCaretInView(shown);
        }
    }

    protected internal override void OnCopied(Component original)
    {
        OnValueChanged = new UiEvent<string>();
        OnEndEdit = new UiEvent<string>();
        editing = false;
    }

    protected internal override void Draw(IRenderBackend renderer, in DrawContext context)
    {
        if (!editing || TextComponent is not { } label || !label.GameObject.ActiveInHierarchy)
        {
            return;
        }

        var labelRect = label.RectTransform;
        var world = labelRect.LocalToWorld;
        var rect = labelRect.Rect;
        var labelContext = context with { World = world, Rect = rect };
        var metrics = renderer.Metrics;
        var lineHeight = metrics.LineHeight(label.FontSize);
        var centreY = rect.Y + (rect.Height / 2);
        var bottom = centreY - (lineHeight / 2);
        if (SelectionStart != SelectionEnd)
        {
            var x0 = rect.X - label.TextOffsetX + Width(metrics, label, 0, SelectionStart);
            var x1 = rect.X - label.TextOffsetX + Width(metrics, label, 0, SelectionEnd);
            renderer.FillQuad(labelContext.ToQuad(new LocalRect(x0, bottom, x1 - x0, lineHeight)), SelectionColor with { A = SelectionColor.A * context.Alpha });
        }

        if (BlinkOn)
        {
            var x = rect.X - label.TextOffsetX + Width(metrics, label, 0, caret);
            var thickness = Math.Max(2f, label.FontSize / 18f);
            renderer.FillQuad(labelContext.ToQuad(new LocalRect(x, bottom, thickness, lineHeight)), CaretColor with { A = CaretColor.A * context.Alpha });
        }
    }

    /// <summary>
    /// Puts the text in the label and shows the placeholder only while the text is empty. The placeholder is a
    /// hint drawn over the field: it never takes the pointer, so a press on it reaches the field.
    /// </summary>
    private void ShowText()
    {
        if (TextComponent is { } label)
        {
            label.RichText = false;
            label.Wrap = false;
            label.Text = text;
        }

        if (Placeholder is { } placeholder)
        {
            placeholder.RaycastTarget = false;
            placeholder.Enabled = text.Length == 0;
        }
    }

    private static float Width(IFontMetrics metrics, Label label, int from, int to) =>
        metrics.MeasureWidth(label.Text.AsSpan(from, Math.Min(to, label.Text.Length) - from), label.FontSize, label.Bold);

    private void SetText(string value, bool notify)
    {
        value = value.Replace("\r", string.Empty, StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }

        var changed = value != text;
        text = value;
        caret = Math.Clamp(caret, 0, text.Length);
        anchor = Math.Clamp(anchor, 0, text.Length);
        ShowText();

        if (changed && notify)
        {
            OnValueChanged.Invoke(text);
        }
    }

    private void HandleKeys()
    {
        var control = EngineInput.ControlHeld;
        var shift = EngineInput.ShiftHeld;
        if (EngineInput.GetKeyDown(Key.Enter))
        {
            DeactivateInputField();
            return;
        }

        if (control && EngineInput.GetKeyDown(Key.A))
        {
            anchor = 0;
            caret = text.Length;
        }

        if (control && EngineInput.GetKeyDown(Key.C) && SelectionStart != SelectionEnd)
        {
            Clipboard.Current.SetText(SelectedText);
        }

        if (control && EngineInput.GetKeyDown(Key.X) && SelectionStart != SelectionEnd)
        {
            Clipboard.Current.SetText(SelectedText);
            Replace(string.Empty);
        }

        if (control && EngineInput.GetKeyDown(Key.V) && Clipboard.Current.GetText() is { Length: > 0 } pasted)
        {
            Replace(pasted.Replace("\r", string.Empty, StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal));
        }

        if (!control)
        {
            var typed = new StringBuilder();
            foreach (var codepoint in EngineInput.TypedCharacters)
            {
                if (codepoint >= 0x20 && codepoint != 0x7F && Rune.IsValid(codepoint))
                {
                    typed.Append(new Rune(codepoint).ToString());
                }
            }

            if (typed.Length > 0)
            {
                Replace(typed.ToString());
            }
        }

        if (Repeats(Key.Backspace))
        {
            if (SelectionStart != SelectionEnd)
            {
                Replace(string.Empty);
            }
            else if (caret > 0)
            {
                anchor = control ? WordStart(caret) : Previous(caret);
                Replace(string.Empty);
            }
        }

        if (Repeats(Key.Delete))
        {
            if (SelectionStart != SelectionEnd)
            {
                Replace(string.Empty);
            }
            else if (caret < text.Length)
            {
                anchor = control ? WordEnd(caret) : Next(caret);
                Replace(string.Empty);
            }
        }

        if (Repeats(Key.Left))
        {
            MoveCaret(SelectionStart != SelectionEnd && !shift ? SelectionStart : control ? WordStart(caret) : Previous(caret), shift);
        }

        if (Repeats(Key.Right))
        {
            MoveCaret(SelectionStart != SelectionEnd && !shift ? SelectionEnd : control ? WordEnd(caret) : Next(caret), shift);
        }

        if (EngineInput.GetKeyDown(Key.Home))
        {
            MoveCaret(0, shift);
        }

        if (EngineInput.GetKeyDown(Key.End))
        {
            MoveCaret(text.Length, shift);
        }
    }

    /// <summary>True when the key went down this frame, and again at the repeat rate while it is held.</summary>
    private bool Repeats(Key key)
    {
        var now = Time.PreciseTime;
        if (EngineInput.GetKeyDown(key))
        {
            repeatKey = key;
            repeatAt = now + RepeatDelay;
            return true;
        }

        if (repeatKey == key && EngineInput.GetKey(key) && now >= repeatAt)
        {
            repeatAt = now + RepeatInterval;
            return true;
        }

        return false;
    }

    private void MoveCaret(int position, bool extend)
    {
        caret = Math.Clamp(position, 0, text.Length);
        if (!extend)
        {
            anchor = caret;
        }

        lastEdit = Time.PreciseTime;
    }

    private void Replace(string insert)
    {
        var start = SelectionStart;
        var end = SelectionEnd;
        if (CharacterLimit > 0)
        {
            var room = CharacterLimit - (text.Length - (end - start));
            if (insert.Length > room)
            {
                insert = insert[..Math.Max(0, room)];
                if (insert.Length > 0 && char.IsHighSurrogate(insert[^1]))
                {
                    insert = insert[..^1];
                }
            }
        }

        var value = string.Concat(text.AsSpan(0, start), insert, text.AsSpan(end));
        caret = anchor = start + insert.Length;
        SetText(value, notify: true);
        lastEdit = Time.PreciseTime;
    }

    private int Previous(int index) => index > 1 && char.IsLowSurrogate(text[index - 1]) ? index - 2 : Math.Max(0, index - 1);

    private int Next(int index) => index < text.Length - 1 && char.IsHighSurrogate(text[index]) ? index + 2 : Math.Min(text.Length, index + 1);

    private int WordStart(int index)
    {
        while (index > 0 && text[index - 1] == ' ')
        {
            index--;
        }

        while (index > 0 && text[index - 1] != ' ')
        {
            index--;
        }

        return index;
    }

    private int WordEnd(int index)
    {
        while (index < text.Length && text[index] == ' ')
        {
            index++;
        }

        while (index < text.Length && text[index] != ' ')
        {
            index++;
        }

        return index;
    }

    /// <summary>The caret index nearest a screen point.</summary>
    private int IndexAt(Vector2 screenPoint)
    {
        if (TextComponent is not { } label || !label.RectTransform.ScreenPointToLocal(screenPoint, out var local))
        {
            return text.Length;
        }

        var metrics = Label.CurrentMetrics;
        var x = local.X - label.RectTransform.Rect.X + label.TextOffsetX;
        var previous = 0f;
        for (var i = 0; i < text.Length; i = Next(i))
        {
            var width = metrics.MeasureWidth(text.AsSpan(0, Next(i)), label.FontSize, label.Bold);
            if (x < (previous + width) / 2)
            {
                return i;
            }

            previous = width;
        }

        return text.Length;
    }

    private void KeepCaretInView(Label label)
    {
        // The text slides inside the label's own rectangle; the rectangles (and where the field takes the pointer) stay put.
        var view = label.RectTransform.Rect.Width;
        var metrics = Label.CurrentMetrics;
        var caretX = metrics.MeasureWidth(text.AsSpan(0, caret), label.FontSize, label.Bold);
        var margin = label.FontSize * 0.3f;
        if (caretX - scroll > view - margin)
        {
            scroll = caretX - view + margin;
        }
        else if (caretX - scroll < 0)
        {
            scroll = Math.Max(0, caretX - margin);
        }

        var total = metrics.MeasureWidth(text, label.FontSize, label.Bold);
        scroll = Math.Clamp(scroll, 0, Math.Max(0, total - view + margin));
        label.TextOffsetX = scroll;
    }
}
