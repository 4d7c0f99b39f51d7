using System.Numerics;

namespace Zavod.Engine.Input;

/// <summary>A completed swipe: the finger's movement in screen pixels over the last moments before it was lifted.</summary>
public readonly record struct Swipe(int FingerId, Vector2 ScreenDelta, Vector2 StartPosition, Vector2 EndPosition, bool StartedOverUI);
