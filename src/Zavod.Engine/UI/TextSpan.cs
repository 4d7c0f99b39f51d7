using Zavod.Engine.Rendering;

namespace Zavod.Engine.UI;

/// <summary>A piece of text in one style: weight, size and an optional colour that replaces the label's.</summary>
public readonly record struct TextSpan(string Text, bool Bold, float FontSize, Color? Color);
