namespace Zavod.Engine.UI;

/// <summary>The finger came down and up on the widget without dragging in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
