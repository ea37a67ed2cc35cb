/*
 * Ranks builds by kind, with explicit values from 0 to 2.
 */
namespace Korvex;

public enum BuildType
{
    Stable = 0,
    Beta = 1,
    Dev = 2,
}
