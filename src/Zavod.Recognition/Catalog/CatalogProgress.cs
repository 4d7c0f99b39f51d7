namespace Zavod.Recognition.Catalog;

/// <summary>
/// How far the catalog is: targets in the index of all it holds or is adding, and whether every one of
/// them is searchable (nothing pending, no bulk load still to be filed).
/// </summary>
public readonly record struct CatalogProgress(int Ready, int Total, bool IsReady);
