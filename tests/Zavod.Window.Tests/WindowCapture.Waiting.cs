namespace Zavod.Window.Tests;

internal static partial class WindowCapture
{
    /// <summary>
    /// Photographs the window until it shows a state, at most for <paramref name="timeout"/>, and returns
    /// the last capture (saved at <paramref name="path"/>): a test asserts on it, so a state that never
    /// comes fails there, with the picture kept. Never a fixed wait for an animation or a download.
    /// </summary>
    public static Screenshot SaveWhen(long window, string path, Func<Screenshot, bool> shows, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        var shot = Save(window, path);
        while (!shows(shot) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(100);
            shot = Save(window, path);
        }

        return shot;
    }
}
