namespace Zavod.Engine.Os;

public static partial class SystemOpener
{
    /// <summary>Starts a program with an argument list and returns at once. Tests put a recorder in its place.</summary>
    public interface ILauncher
    {
        void Launch(string program, IReadOnlyList<string> arguments);
    }
}
