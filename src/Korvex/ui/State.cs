/*
 * Names the visibility states; Showable.Toggle shows from any but Shown.
 */
namespace Brenmoor.LucentUI;

public enum State
{
    Uninitialised = 0,
    Shown = 1,
    Hidden = 2,
}
