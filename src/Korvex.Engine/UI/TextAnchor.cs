/*
 * Names nine alignments row by row; TextLayout.Align takes value % 3 as column and value / 3 as
 * row.
 */
namespace Korvex.Engine.UI;

public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
