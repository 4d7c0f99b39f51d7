namespace Zavod.ContentService.Cli;

/// <summary>A command used wrongly; the message tells the operator what to write instead.</summary>
public sealed class CommandLineException(string message) : Exception(message)
{
}
