namespace Zavod.Engine.UI;

/// <summary>The dragging finger came up.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
