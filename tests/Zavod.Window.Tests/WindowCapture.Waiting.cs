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
        var shot = SaveDuringReshape(window, path, deadline);
        while ((shot is null || !shows(shot)) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(100);
            shot = SaveDuringReshape(window, path, deadline);
        }

        return shot ?? Save(window, path);
    }

    /// <summary>A photograph, or none when the window was changing its shape (the next one follows).</summary>
    private static Screenshot? SaveDuringReshape(long window, string path, DateTime deadline)
    {
        try
        {
            return Save(window, path);
        }
        catch (InvalidOperationException) when (DateTime.UtcNow < deadline)
        {
            return null;
        }
    }

    /// <summary>
    /// Photographs the window until every check holds (or the time is up), keeps a copy of the picture in
    /// <paramref name="keptFolder"/> for a person to look at, and asserts each check on it by name.
    /// </summary>
    public static Screenshot AssertShows(long window, AppProcess run, string name, string keptFolder, TimeSpan timeout, params (string What, Func<Screenshot, bool> Holds)[] checks)
    {
        var path = Path.Combine(run.Root, name);
        var shot = SaveWhen(window, path, s => checks.All(c => c.Holds(s)), timeout);
        Directory.CreateDirectory(keptFolder);
        File.Copy(path, Path.Combine(keptFolder, name), overwrite: true);
        foreach (var (what, holds) in checks)
        {
            Assert.True(holds(shot), what);
        }

        return shot;
    }
}
