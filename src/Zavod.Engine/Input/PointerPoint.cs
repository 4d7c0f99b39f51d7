using System.Numerics;

namespace Zavod.Engine.Input;

/// <summary>A raw contact from the window system: a touch-screen point or the emulated second finger.</summary>
public readonly record struct PointerPoint(int Id, Vector2 Position);
