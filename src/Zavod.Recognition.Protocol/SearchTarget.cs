namespace Zavod.Recognition.Protocol;

/// <summary>
/// A recognised target: uid, name, metadata text, its picture as Base64 JPEG (null when the service
/// is set not to send it) with the picture's size, and where it was seen in the frame (8 numbers: the
/// x, y of its top-left, top-right, bottom-right and bottom-left corners in frame pixels).
/// </summary>
public sealed record SearchTarget(string Uid, string Name, string Meta, string? Image, int Width, int Height, float[] Corners);
