using Korvex.Engine.Core;

namespace Brenmoor.LucentUI;

/// <summary>Removes its entity on the platforms where it must not appear.</summary>
public class PlatformDependentActivator : Component
{
    public bool showOnPC = true;
    public bool showOnWeb = true;
    public bool showOnMobile = true;

    protected override void Awake()
    {
        if (!ShowsOn(Application.platform))
        {
            Entity.Destroy(entity);
        }
    }

    // Linux desktops are PCs here just as Windows and macOS are; the game has no web build, so showOnWeb is kept
    // for scenes that set it but never applies. iOS keeps its entities, as the design has it.
    internal bool ShowsOn(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer or RuntimePlatform.LinuxPlayer => showOnPC,
        RuntimePlatform.Android => showOnMobile,
        _ => true,
    };
}
