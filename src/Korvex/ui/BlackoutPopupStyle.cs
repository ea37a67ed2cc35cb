/*
 * Decides the message dialog's buttons: YesNo shows both, while any other style shows only the
 * first, labelled "Ok".
 */
namespace Brenmoor.LucentUI;

public enum BlackoutPopupStyle
{
    YesNo = 0,
    Ok = 1,
}
