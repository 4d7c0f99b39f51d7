using Zavod.Engine.Rendering;

namespace Zavod.Engine.UI;

/// <summary>A styled piece of a line.</summary>
public readonly record struct TextRun(string Text, float X, float Width, bool Bold, float FontSize, Color? Color);
