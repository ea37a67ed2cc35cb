using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>Sets its canvas's distance from the camera when the scene starts.</summary>
public class RuntimeCanvasPositioner : Component
{
    public float planeDistance = 100f;

    protected override void Awake()
    {
        if (GetComponent<Canvas>() is { } canvas)
        {
            canvas.planeDistance = planeDistance;
        }
    }
}
