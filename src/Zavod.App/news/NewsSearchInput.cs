using System.Text;
using Zavod.App.Shell.Widgets;
using Zavod.Engine.Input;
using Zavod.Engine.Scenes;
using Zavod.Engine.Timing;
using Zavod.Engine.UI;
using EngineInput = Zavod.Engine.Input.Input;

namespace Zavod.App.News;

/// <summary>
/// The search page's one-line input: a tap gives it the keyboard, typed characters (Cyrillic included) are
/// added at the end, Backspace removes the last one; Enter or a tap elsewhere ends the editing and raises
/// <see cref="onEndEdit"/> once. Shows the placeholder while empty and unfocused.
/// </summary>
public sealed class NewsSearchInput : Component
{
    public Label textLabel = null!;
    public string placeholder = string.Empty;
    public Engine.Rendering.Color textColor = Engine.Rendering.Color.Black;
    public Engine.Rendering.Color placeholderColor = Engine.Rendering.Color.Gray;

    public readonly List<Action<string>> onEndEdit = [];

    private readonly StringBuilder text = new();
    private bool focused;
    private bool tappedThisFrame;

    public string Text
    {
        get => text.ToString();
        set
        {
            text.Clear().Append(value ?? string.Empty);
            Refresh();
        }
    }

    public bool IsFocused => focused;

    public void Focus()
    {
        focused = true;
        tappedThisFrame = true;
        Refresh();
    }

    /// <summary>Ends the editing (if the input had the keyboard) and tells the listeners.</summary>
    public void EndEdit()
    {
        if (!focused)
        {
            return;
        }

        focused = false;
        Refresh();
        var value = Text;
        foreach (var listener in onEndEdit.ToArray())
        {
            listener(value);
        }
    }

    protected override void Awake()
    {
        NewsWidgets.OnTap(GameObject, Focus);
        Refresh();
    }

    protected override void Update()
    {
        if (!focused)
        {
            return;
        }

        // A press anywhere but on the input takes the keyboard away.
        if (EngineInput.PrimaryButtonPressed && !TapRouter.IsTopmostWithin(GameObject, EngineInput.MousePosition))
        {
            EndEdit();
            return;
        }

        var changed = false;
        foreach (var codepoint in EngineInput.TypedCharacters)
        {
            if (codepoint >= 0x20 && codepoint != 0x7F)
            {
                text.Append(char.ConvertFromUtf32(codepoint));
                changed = true;
            }
        }

        if (EngineInput.GetKeyDown(Key.Backspace) && text.Length > 0)
        {
            var remove = text.Length >= 2 && char.IsLowSurrogate(text[^1]) ? 2 : 1;
            text.Remove(text.Length - remove, remove);
            changed = true;
        }

        if (changed || tappedThisFrame)
        {
            tappedThisFrame = false;
            Refresh();
        }

        if (EngineInput.GetKeyDown(Key.Enter))
        {
            EndEdit();
            return;
        }

        // The caret blinks twice a second.
        var caret = (int)(Time.TimeSinceStart * 2) % 2 == 0;
        textLabel.Text = Text + (caret ? "|" : string.Empty);
    }

    protected override void OnDisable() => EndEdit();

    private void Refresh()
    {
        if (textLabel is null)
        {
            return;
        }

        var empty = text.Length == 0;
        textLabel.Text = empty && !focused ? placeholder : Text + (focused ? "|" : string.Empty);
        textLabel.Color = empty && !focused ? placeholderColor : textColor;
    }
}
