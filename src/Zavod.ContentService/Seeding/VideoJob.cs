namespace Zavod.ContentService.Seeding;

/// <summary>One video to encode, at a media path.</summary>
public sealed record VideoJob(string Path, int Seconds, string Caption, int Seed);
