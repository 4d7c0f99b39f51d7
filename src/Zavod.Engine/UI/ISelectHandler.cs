namespace Zavod.Engine.UI;

/// <summary>The widget takes the keyboard focus when pressed (an input field) and is told when it loses it.</summary>
public interface ISelectHandler
{
    void OnSelect();

    void OnDeselect();
}
