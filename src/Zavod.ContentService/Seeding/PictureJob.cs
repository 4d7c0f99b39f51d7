namespace Zavod.ContentService.Seeding;

/// <summary>One picture to draw, at a media path.</summary>
public sealed record PictureJob(string Path, int Width, int Height, int Seed, string Caption, string Subtitle);
