using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.Tweens;
using Zavod.Engine.UI;

namespace Zavod.App.AR.Scanner;

/// <summary>
/// A press highlight: while the finger is down on its object the label takes <see cref="needColor"/> and the
/// highlight image fades in; both go back when the finger comes up.
/// </summary>
public sealed class ColorChanger : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float fadeTime = 0.1f;

    public Image? image;
    public Label? textMesh;
    public Color needColor = Color.White;
    public Color bufferColorText;
    public Color bufferColorImage;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (textMesh is not null)
        {
            textMesh.Color = needColor;
        }

        image?.FadeTo(1, fadeTime);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (textMesh is not null)
        {
            textMesh.Color = bufferColorText;
        }

        image?.FadeTo(0, fadeTime);
    }

    protected override void Start()
    {
        if (textMesh is not null)
        {
            bufferColorText = textMesh.Color;
        }

        if (image is not null)
        {
            bufferColorImage = image.Color;
        }
    }
}
