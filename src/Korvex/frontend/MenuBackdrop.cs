using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>
/// The 3D lane behind the menu's panels: a camera gliding down a shipped level, dressed in a day theme for the
/// light interface and a night theme for the dark one. It stands in for the background video.
/// </summary>
public sealed class MenuBackdrop : Component
{
    public const byte LightTheme = 0;
    public const byte DarkTheme = 2;

    public Camera? camera;
    public List<MeshRenderer> blockRenderers = [];
    public List<bool> transparent = [];
    public MeshRenderer? floor;
    public float length = 300f;
    public float speed = 9f;
    public float height = 5.5f;
    private float z;

    protected override void Start() => ShowTheme(GlobalManager.UITheme == GlobalManager.uiTheme.Dark);

    public void ShowTheme(bool dark)
    {
        var id = dark ? DarkTheme : LightTheme;
        if (GlobalManager.FindTheme(id) is not { } theme)
        {
            return;
        }
        GlobalManager.CurrentThemeID = id;
        theme.ApplyToScene(camera);
        for (var i = 0; i < blockRenderers.Count; i++)
        {
            blockRenderers[i].sharedMaterial = GlobalManager.GetMaterial(id, i < transparent.Count && transparent[i]);
        }
        if (floor is not null)
        {
            floor.sharedMaterial = GlobalManager.GetMaterial(id, false);
            floor.material!.DisableKeyword("CLOSE_FADE_ON");
            floor.material!.EnableKeyword(GameTemplates.LaneFloorKeyword);
        }
    }

    // Unscaled: a play that ended paused must not leave the menu standing still.
    protected override void Update()
    {
        z += Time.unscaledDeltaTime * speed;
        if (z > length)
        {
            z = 0f;
        }
        if (camera is null)
        {
            return;
        }
        var sway = MathF.Sin(Time.unscaledTime * 0.21f) * 3.5f;
        camera.transform.position = new Vector3(sway, height + MathF.Sin(Time.unscaledTime * 0.33f) * 0.6f, z - 12f);
        camera.transform.LookAt(new Vector3(sway * 0.4f, 0.5f, z + 16f));
    }
}
