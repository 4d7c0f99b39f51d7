namespace Zavod.Recognition.Catalog;

/// <summary>How far the catalog is: targets searchable now of all it holds or is adding.</summary>
public readonly record struct CatalogProgress(int Ready, int Total)
{
    public bool IsReady => Ready >= Total;
}
