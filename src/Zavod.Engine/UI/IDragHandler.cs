namespace Zavod.Engine.UI;

/// <summary>The finger moved while dragging; the widget receiving drags is found when the finger comes down.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
