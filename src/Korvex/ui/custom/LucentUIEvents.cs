using Korvex.Engine.Core;

namespace Brenmoor.LucentUI.Custom;

/// <summary>The main menu's controller of one interface variant; the live variant's is registered in <see cref="Instance"/>.</summary>
public partial class LucentUIEvents : Component
{
    public static LucentUIEvents? Instance;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
