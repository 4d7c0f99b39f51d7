namespace Zavod.Window.Tests;

/// <summary>Waiting on what a window shows or what the app logs, never a fixed time.</summary>
internal static class ScreenWait
{
    public static void ForLine(AppProcess run, string text, TimeSpan patience) =>
        Assert.True(run.WaitForLine(text, patience) is not null, $"No log line with \"{text}\". Log:\n{run.Log}");

    /// <summary>
    /// Photographs the window until the condition holds, keeps the last photograph in <paramref name="kept"/>
    /// for a person to look at, and fails with it after the patience.
    /// </summary>
    public static Screenshot ForScreen(AppProcess run, long window, string kept, string name, TimeSpan patience, Func<Screenshot, bool> condition)
    {
        Directory.CreateDirectory(kept);
        var file = name.EndsWith(".png", StringComparison.Ordinal) ? name : name.Replace(' ', '-') + ".png";
        var path = Path.Combine(run.Root, file);
        var deadline = DateTime.UtcNow + patience;
        while (true)
        {
            Screenshot? shot = null;
            try
            {
                shot = WindowCapture.Save(window, path);
            }
            catch (InvalidOperationException) when (DateTime.UtcNow < deadline)
            {
                // Read while the window was changing its shape: the next photograph follows.
            }

            var met = shot is not null && condition(shot);
            if (shot is not null && (met || DateTime.UtcNow > deadline))
            {
                File.Copy(path, Path.Combine(kept, file), overwrite: true);
                Assert.True(met, $"The window did not show {name} within {patience.TotalSeconds} s; the last photograph is in {kept}.");
                return shot;
            }

            Thread.Sleep(100);
        }
    }
}
