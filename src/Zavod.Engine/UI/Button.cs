using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;

namespace Zavod.Engine.UI;

/// <summary>
/// A button: runs its click handlers when a finger comes down and up on it without dragging. While pressed
/// its target graphic is tinted with <see cref="PressedColor"/>; while not interactable with
/// <see cref="DisabledColor"/>, and it ignores the pointer. Switching the component off also stops clicks.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool pressed;
    private bool interactable = true;

    /// <summary>Handlers added to a template are not carried over to its copies; each copy adds its own.</summary>
    public UiEvent OnClick { get; private set; } = new();

    /// <summary>The widget tinted by the button's state; the graphic on the button's object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value)
            {
                pressed = false;
            }

            ApplyTint();
        }
    }

    public bool IsPressed => pressed;

    /// <summary>Runs the click handlers as a tap would.</summary>
    public void Press() => OnClick.Invoke();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!CanReact())
        {
            return;
        }

        pressed = true;
        ApplyTint();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        ApplyTint();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (CanReact())
        {
            OnClick.Invoke();
        }
    }

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        pressed = false;
        if (Graphic() is { } graphic)
        {
            graphic.StateTint = Color.White;
        }
    }

    protected internal override void OnCopied(Component original)
    {
        OnClick = new UiEvent();
        pressed = false;
    }

    private bool CanReact() => interactable && EventSystem.IsInteractableInHierarchy(GameObject);

    private Graphic? Graphic() => TargetGraphic.IsAlive() ? TargetGraphic : GetComponent<Graphic>();

    private void ApplyTint()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (Graphic() is { } graphic)
        {
            graphic.StateTint = !interactable ? DisabledColor : pressed ? PressedColor : NormalColor;
        }
    }
}
