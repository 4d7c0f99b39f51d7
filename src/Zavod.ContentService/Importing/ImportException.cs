namespace Zavod.ContentService.Importing;

/// <summary>An import folder that cannot be taken as it is; nothing has been changed.</summary>
public sealed class ImportException(string message) : Exception(message)
{
}
