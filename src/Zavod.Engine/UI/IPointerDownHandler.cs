namespace Zavod.Engine.UI;

/// <summary>The finger came down on the widget (or a child without its own handler).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
