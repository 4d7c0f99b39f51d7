using Zavod.Recognition.Catalog;
using Zavod.Recognition.Storage;
using Zavod.Vision;

namespace Zavod.Recognition.Api;

/// <summary>A target as the admin API shows it.</summary>
public sealed record TargetInfo(string Uid, string Name, string Meta, int Width, int Height, int Rating,
    DateTimeOffset Created, DateTimeOffset Updated)
{
    public static TargetInfo From(TargetRecord r) => new(r.Uid, r.Name, r.Metadata, r.Width, r.Height, r.Rating, r.Created, r.Updated);
}

/// <summary>The picture's quality: rating 0-5, poor below 3, and what to improve.</summary>
public sealed record QualityInfo(int Rating, bool Poor, int Features, double Spread, int Corners, IReadOnlyList<string> Warnings)
{
    public static QualityInfo From(TargetQualityReport q) => new(q.Rating, q.IsPoor, q.FeatureCount, q.Spread, q.TrackableCorners, q.Warnings);
}

/// <summary>Answer of an add or an update.</summary>
public sealed record TargetChangeInfo(TargetInfo Target, QualityInfo Quality)
{
    public static TargetChangeInfo From(TargetChange c) => new(TargetInfo.From(c.Target), QualityInfo.From(c.Quality));
}
