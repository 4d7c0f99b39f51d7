namespace Zavod.Recognition.Storage;

/// <summary>A stored target: its uid, name, metadata text, picture size and quality rating.</summary>
public sealed record TargetRecord(string Uid, string Name, string Metadata, int Width, int Height, int Rating,
    DateTimeOffset Created, DateTimeOffset Updated);
