using Korvex.Engine.Core;

namespace Korvex.Engine.UI;

/// <summary>
/// One character placed by text layout, in the text rectangle's units with the origin at its top-left
/// and y down: <see cref="x"/> is the pen position, <see cref="baseline"/> the line's baseline.
/// </summary>
public readonly record struct PlacedGlyph(int codepoint, FontFace face, float size, float x, float baseline, float advance, Color color, int line, int sourceIndex);
