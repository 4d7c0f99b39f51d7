using Zavod.Engine.Scenes;

namespace Zavod.Engine.UI;

/// <summary>Fades, and switches pointer input for, an object and everything below it.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    /// <summary>Opacity multiplied into every widget below; kept within 0 to 1.</summary>
    public float Alpha
    {
        get => alpha;
        set => SetLookValue(ref alpha, Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1));
    }

    /// <summary>Whether widgets below take the pointer at all.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether buttons and fields below react.</summary>
    public bool Interactable { get; set; } = true;
}
