/*
 * Selects the message dialog's tint: BlackoutPopup gives Error and Warning their own colours and
 * anything else the default one.
 */
namespace Brenmoor.LucentUI;

public enum BlackoutPopupSeverity
{
    Default = 0,
    Warning = 1,
    Error = 2,
}
