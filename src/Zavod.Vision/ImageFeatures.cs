namespace Zavod.Vision;

/// <summary>
/// Binary (ORB, 256 bit) features of one picture: positions and descriptors, four 64-bit words each,
/// kept in flat arrays so that matching runs on plain popcounts.
/// </summary>
public sealed class ImageFeatures
{
    public const int WordsPerDescriptor = 4;

    internal ImageFeatures(float[] x, float[] y, ulong[] descriptors, int width, int height)
    {
        X = x;
        Y = y;
        Descriptors = descriptors;
        Width = width;
        Height = height;
    }

    public int Count => X.Length;

    /// <summary>Size of the picture the positions refer to.</summary>
    public int Width { get; }

    public int Height { get; }

    internal float[] X { get; }

    internal float[] Y { get; }

    internal ulong[] Descriptors { get; }

    public static ImageFeatures Empty(int width, int height) => new([], [], [], width, height);
}
