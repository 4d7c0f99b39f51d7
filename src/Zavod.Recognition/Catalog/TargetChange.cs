using Zavod.Recognition.Storage;
using Zavod.Vision;

namespace Zavod.Recognition.Catalog;

/// <summary>A target added or changed, with its picture's quality and the warnings about it.</summary>
public sealed record TargetChange(TargetRecord Target, TargetQualityReport Quality);
