/*
 * Gives a test a uniquely named folder under the system's temp path and points the process at it
 * through an environment variable until Dispose restores the earlier value and deletes the folder.
 * The variable belongs to the whole process, so instances alive at the same time overwrite each
 * other's setting.
 */
namespace Zavod.App.Tests;

/// <summary>A persistent data folder of its own for one test, through ZAVOD_DATA_DIR.</summary>
public sealed class TemporaryDataFolder : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this reads the value before it is
    /// replaced; null means unset, and setting null again removes the variable.
    /// </summary>
    private readonly string? previous = Environment.GetEnvironmentVariable("ZAVOD_DATA_DIR");

    public TemporaryDataFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zavod-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Environment.SetEnvironmentVariable("ZAVOD_DATA_DIR", Path);
    }

    public string Path { get; }

    public string Touch(string relative)
    {
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, "x");
        return full;
    }

    private readonly List<string> immutable = [];

    /// <summary>
    /// Makes deleting the file fail, as a read-only medium would: a folder without write permission,
    /// or for root, who ignores permissions, the immutable attribute.
    /// </summary>
    public void MakeUndeletable(string file)
    {
        if (Environment.UserName == "root")
        {
            Run("chattr", "+i", file);
            immutable.Add(file);
        }
        else
        {
            // Deleting a file needs write permission on its folder, so this covers everything
            // directly in Path, and no new file can be created there either.
            File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
    }

    public void Dispose()
    {
        // The attribute and the permission must be undone before the recursive delete, which would
        // otherwise fail on them.
        foreach (var file in immutable)
        {
            Run("chattr", "-i", file);
        }

        File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Environment.SetEnvironmentVariable("ZAVOD_DATA_DIR", previous);
        Directory.Delete(Path, recursive: true);
    }

    private static void Run(string program, params string[] arguments)
    {
        using var process = System.Diagnostics.Process.Start(program, arguments);
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} failed with {process.ExitCode}.");
        }
    }
}
