namespace Zavod.App.Content;

/// <summary>One news tag; <see cref="name"/> has no leading "#".</summary>
public sealed class Tag
{
    public int id;
    public string name = string.Empty;
}
