namespace Zavod.Engine.Input;

/// <summary>Fills the snapshot of the frame that is starting: the window, or the headless host's script.</summary>
public interface IInputSource
{
    void Poll(InputSnapshot snapshot);
}
