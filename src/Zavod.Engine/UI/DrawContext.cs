using Zavod.Engine.Rendering;

namespace Zavod.Engine.UI;

/// <summary>What the draw pass knows while it draws one widget.</summary>
public readonly record struct DrawContext(int ScreenHeight, float Alpha, ScreenRect Clip);
