/*
 * Holds fixed colours that scene code reads by name, so changing a value here recolours each place
 * that uses it.
 */
using Zavod.Engine.Rendering;

namespace Zavod.App.Scenes;

/// <summary>The plant's colours, shared by every scene.</summary>
public static class Palette
{
    public static readonly Color Brand = Color.FromHex("#1F4E9A");
    public static readonly Color BrandDark = Color.FromHex("#163A73");
    public static readonly Color Accent = Color.FromHex("#F2A900");
    /// <summary>
    /// Pages, scroll views and the search bar share it, so they blend together.
    /// </summary>
    public static readonly Color Page = Color.FromHex("#F2F4F7");
    public static readonly Color Card = Color.White;
    public static readonly Color Text = Color.FromHex("#1B1F24");
    public static readonly Color MutedText = Color.FromHex("#5F6B7A");
}
