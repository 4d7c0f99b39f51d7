namespace Zavod.Engine.UI;

/// <summary>The finger that came down on the widget came up, wherever it is now.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
