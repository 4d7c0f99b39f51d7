using Zavod.ContentService.Cli;

return await CommandLine.RunAsync(args);

/// <summary>Entry point; the commands live in <see cref="CommandLine"/>.</summary>
public partial class Program
{
}
