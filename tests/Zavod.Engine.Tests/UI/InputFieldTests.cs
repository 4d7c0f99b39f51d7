/*
 * Drives a text field with simulated taps, typing and key presses on a headless host and checks
 * its text, focus, placeholder and events. The constructor builds one field with a text label and
 * a placeholder and runs a frame, and tests then tap the field first, because typed text goes only
 * to a field that has the focus. Clipboard.Current is shared by the whole process, so the
 * constructor replaces it with an in-memory clipboard and Dispose puts the earlier one back.
 */
using System.Numerics;
using Zavod.Engine.Input;
using Zavod.Engine.Testing;
using Zavod.Engine.UI;

namespace Zavod.Engine.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    private readonly HeadlessHost host = new(1080, 1920);
    /// <summary>
    /// Read while the fields are initialized, before the constructor body replaces
    /// Clipboard.Current; read any later, it would hold the replacement and Dispose would restore
    /// the wrong one.
    /// </summary>
    private readonly IClipboard systemClipboard = Clipboard.Current;
    private readonly MemoryClipboard clipboard = new();
    private readonly List<string> ended = [];
    private readonly InputField input;
    private readonly Label placeholder;

    public InputFieldTests()
    {
        Clipboard.Current = clipboard;
        var canvas = Ui.Canvas().Transform;
        var background = Ui.Image(canvas, "Search", new Vector2(0, 500), new Vector2(800, 100));
        background.GameObject.AddComponent<Mask>();
        var text = Ui.Rect(background.Transform, "Text", Vector2.Zero, Vector2.Zero);
        text.Stretch();
        var label = text.GameObject.AddComponent<Label>(l => l.Alignment = TextAlignment.MiddleLeft);
        var hint = Ui.Rect(background.Transform, "Placeholder", Vector2.Zero, Vector2.Zero);
        hint.Stretch();
        placeholder = hint.GameObject.AddComponent<Label>(l => l.Text = "Поиск");
        input = background.GameObject.AddComponent<InputField>(f =>
        {
            f.TextComponent = label;
            f.Placeholder = placeholder;
        });
        // Each end of editing adds the text it reported, so the list shows how often the event
        // fired as well as with what.
        input.OnEndEdit.AddListener(ended.Add);
        host.Step();
    }

    /// <summary>
    /// Worked out anew at each use, so it follows the field's present rectangle.
    /// </summary>
    private Vector2 FieldCentre => Ui.ScreenCentre(input.RectTransform);

    public void Dispose()
    {
        Clipboard.Current = systemClipboard;
        host.Dispose();
    }

    [Fact]
    public void TypingCyrillicEditsAtTheCaret()
    {
        host.Tap(FieldCentre);
        Assert.True(input.IsFocused);
        // Left puts the caret before the last letter, so the inserted one completes the word. End
        // adds the number, Home with Delete removes the first letter and typing puts it back, and
        // the final Backspace takes off only the digit 1.
        host.TypeText("Завд");
        host.PressKey(Key.Left);
        host.TypeText("о");
        host.PressKey(Key.End);
        host.TypeText(" №1");
        host.PressKey(Key.Home);
        host.PressKey(Key.Delete);
        host.TypeText("З");
        host.PressKey(Key.End);
        host.PressKey(Key.Backspace);

        Assert.Equal("Завод №", input.Text);
        Assert.Equal("Завод №", input.TextComponent!.Text);
        Assert.False(placeholder.Enabled);
    }

    [Fact]
    public void SelectionCopyCutAndPasteUseTheClipboard()
    {
        host.Tap(FieldCentre);
        host.TypeText("новости завода");
        // Shift is held by hand across the presses so that each Left extends the selection: six
        // presses from the end cover the six letters of the last word. It has to be released
        // before the control shortcuts, or they would be pressed with Shift as well.
        host.Input.KeysDown.Add(Key.LeftShift);
        for (var i = 0; i < 6; i++)
        {
            host.PressKey(Key.Left);
        }

        host.Input.KeysDown.Remove(Key.LeftShift);
        Assert.Equal("завода", input.SelectedText);

        host.PressWithControl(Key.C);
        Assert.Equal("завода", clipboard.Text);

        host.PressWithControl(Key.A);
        // Cutting the whole text empties the field, which also brings the placeholder back.
        host.PressWithControl(Key.X);
        Assert.Equal(string.Empty, input.Text);
        Assert.Equal("новости завода", clipboard.Text);
        Assert.True(placeholder.Enabled);

        // The pasted line feed arrives in the field as a space, so the text stays on one line.
        clipboard.Text = "#история\nзавода";
        host.PressWithControl(Key.V);
        Assert.Equal("#история завода", input.Text);
    }

    [Fact]
    public void EndOfEditingFiresOnceOnEnter()
    {
        host.Tap(FieldCentre);
        host.TypeText("трубы");
        host.PressKey(Key.Enter);
        // A tap outside the field would itself end the editing; after Enter has done so, neither
        // it nor the extra frames may report a second time.
        host.Tap(new Vector2(540, 200));
        host.Step(5);

        Assert.Equal(["трубы"], ended);
        Assert.False(input.IsFocused);

        // Typing after the editing ended changes nothing.
        host.TypeText("x");
        Assert.Equal("трубы", input.Text);
    }

    [Fact]
    public void EndOfEditingFiresOnceWhenTheFocusIsLost()
    {
        host.Tap(FieldCentre);
        host.TypeText("АР");
        host.Tap(new Vector2(540, 200));
        // The first tap outside takes the focus away and reports the text. This one finds the
        // field already without focus and must add nothing.
        host.Tap(new Vector2(540, 300));

        Assert.Equal(["АР"], ended);
        host.Tap(FieldCentre);
        // Switching the object off while it is focused also counts as the end of editing, and the
        // text is reported even though it did not change since the last time.
        input.GameObject.SetActive(false);
        Assert.Equal(["АР", "АР"], ended);
    }

    [Fact]
    public void APressOnThePlaceholderOfAFieldJustShownFocusesIt()
    {
        // The placeholder is a sibling drawn over the field, and the field was shown and given text in the same
        // moment as the press, before any frame ran its update.
        var canvas = Ui.Canvas("Search", 5).Transform;
        var box = Ui.Image(canvas, "Box", new Vector2(0, -300), new Vector2(800, 100));
        var text = Ui.Rect(box.Transform, "Text", Vector2.Zero, Vector2.Zero);
        text.Stretch();
        var label = text.GameObject.AddComponent<Label>();
        var hint = Ui.Rect(box.Transform, "Hint", Vector2.Zero, Vector2.Zero);
        hint.Stretch();
        var hintLabel = hint.GameObject.AddComponent<Label>(l => l.Text = "Теги через пробел");
        // Unlike the field built in the constructor, this one sits on the text object, beside the
        // hint and not above it, so a press that lands on the hint has no field among its parents.
        var other = text.GameObject.AddComponent<InputField>(f =>
        {
            f.TextComponent = label;
            f.Placeholder = hintLabel;
        });
        box.GameObject.SetActive(false);
        host.Step();

        box.GameObject.SetActive(true);
        other.Text = "#Наш завод";
        host.Tap(Ui.ScreenCentre(box.RectTransform));

        Assert.True(other.IsFocused);
        Assert.False(hintLabel.Enabled);
    }

    [Fact]
    public void LongTextSlidesToKeepTheCaretInViewAndTheFieldStaysPut()
    {
        var place = input.RectTransform.AnchoredPosition;
        host.Tap(FieldCentre);
        host.TypeText(string.Concat(Enumerable.Repeat("длинный текст ", 8)));
        var label = input.TextComponent!;
        var width = Label.CurrentMetrics.MeasureWidth(input.Text, label.FontSize, label.Bold);
        // To show the caret at the end, the text must slide by about its width less the label's
        // width. One font size of slack allows for the way the caret's margin is kept.
        Assert.True(label.TextOffsetX > width - label.RectTransform.Rect.Width - label.FontSize, $"offset {label.TextOffsetX} for {width}");
        // The sliding belongs to the label's text offset; the field's own rectangle must not move.
        Assert.Equal(place, input.RectTransform.AnchoredPosition);

        host.PressKey(Key.Home);
        Assert.Equal(0, label.TextOffsetX);
    }

    [Fact]
    public void CharacterLimitAndCodeSetTextAreKept()
    {
        var changes = new List<string>();
        input.OnValueChanged.AddListener(changes.Add);
        // The limit cuts text set from code to its first five characters. The field is then full,
        // so the typed letters are refused and cause no second change event.
        input.CharacterLimit = 5;
        input.Text = "#история";
        Assert.Equal("#исто", input.Text);

        host.Tap(FieldCentre);
        host.TypeText("abc");
        Assert.Equal("#исто", input.Text);
        Assert.Equal(["#исто"], changes);
        Assert.Empty(ended);
    }
}
