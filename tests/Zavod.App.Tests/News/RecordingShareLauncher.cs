using Zavod.Engine.Os;

namespace Zavod.App.Tests.News;

/// <summary>Stands in for the desktop: records the programs the share sheet would start and the text it would copy.</summary>
internal sealed class RecordingShareLauncher : ShareSheet.ILauncher, SystemOpener.ILauncher
{
    public List<(string Program, string[] Arguments)> Launched { get; } = [];

    public List<string> Copied { get; } = [];

    public void Launch(string program, IReadOnlyList<string> arguments) => Launched.Add((program, [.. arguments]));

    public Task CopyTextAsync(string text)
    {
        Copied.Add(text);
        return Task.CompletedTask;
    }
}
