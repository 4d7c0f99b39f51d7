namespace Zavod.Engine.Os;

public sealed partial class ShareSheet
{
    /// <summary>
    /// What the sheet asks of the desktop: start a program with an argument list (never through a shell)
    /// and put text on the system clipboard. Tests put a recorder in its place.
    /// </summary>
    public interface ILauncher
    {
        /// <summary>Starts the program and returns at once; a failure to start or a non-zero exit is logged.</summary>
        void Launch(string program, IReadOnlyList<string> arguments);

        Task CopyTextAsync(string text);
    }
}
