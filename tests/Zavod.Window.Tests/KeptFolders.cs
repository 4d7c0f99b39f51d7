using System.Security.Cryptography;
using System.Text;

namespace Zavod.Window.Tests;

/// <summary>
/// Seeded content and recognition data kept between runs, so a run does not seed them again. One set per
/// checkout: two checkouts of different builds tested at once (another branch, a clean clone) must not
/// read and rewrite each other's databases and models.
/// </summary>
internal static class KeptFolders
{
    private static readonly string Checkout = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(AppContext.BaseDirectory)))[..12];

    public static string For(string name) => Path.Combine(Path.GetTempPath(), $"{name}-{Checkout}");
}
