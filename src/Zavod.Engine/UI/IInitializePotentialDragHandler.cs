namespace Zavod.Engine.UI;

/// <summary>A finger came down on the widget and might start dragging it: stop any movement of your own.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
