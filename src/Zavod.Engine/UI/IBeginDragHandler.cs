namespace Zavod.Engine.UI;

/// <summary>The finger moved beyond the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
