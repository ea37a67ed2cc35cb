using Korvex.Engine.Core;

namespace Korvex.Engine.UI;

/// <summary>A run of text with one style, or a line break, as the rich-text parser yields it.</summary>
public readonly record struct RichTextSpan(string text, int weight, bool italic, float size, Color color, bool lineBreak = false);
