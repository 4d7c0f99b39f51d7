using System.Numerics;

namespace Zavod.AR.Tracking;

/// <summary>One target seen in a frame: its corners (top-left, top-right, bottom-right, bottom-left) in frame pixels.</summary>
public sealed record PlanarTrackResult(string TargetId, Vector2[] Corners);
