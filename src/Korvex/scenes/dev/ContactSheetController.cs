/*
 * Cycles a showroom scene through its visual variants from the keyboard. Start pairs the
 * showroom's blocks with their block types, makes a text tag for them and calls Apply once. Update
 * changes one piece of state per key and calls Apply again, which pushes theme and materials into
 * the scene and rewrites the caption from the state in force. LateUpdate places the tags once the
 * camera has moved for the frame. ContactSheetScene fills the public fields, and must do so before
 * Start reads them.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Rendering;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// Steps the contact sheet through every theme with basic and advanced materials (Right, Left),
/// antialiasing (A), motion blur (M), vertex displacement (V), render scale (R), the builder's grid (G)
/// and a flight down the lane (F, for motion blur and the close fade), and labels each block.
/// </summary>
public sealed class ContactSheetController : Component
{
    public Camera? cam;
    public MeshRenderer? floor;
    public Text? label;
    public ParticleSystem? particles;
    public Entity? showroom;
    public MeshRenderer? grid;

    /// <summary>
    /// Index 0 is the normal scale, matching the starting renderScale of 0, so the first press of R
    /// gives 0.5 and the fifth returns to 1.
    /// </summary>
    private static readonly float[] RenderScales = [1f, 0.5f, 0.25f, 1.5f, 2f];

    private readonly List<(Text text, Transform block, BlockType type)> tags = [];
    /// <summary>
    /// Holds theme and material set in one number: look / 2 is the theme's index and look % 2 is 1
    /// for advanced materials. A look of 5 is the theme at index 2 with advanced materials.
    /// </summary>
    private int look;
    private Canvas? labels;
    private int renderScale;
    private bool flying;
    private Vector3 home;

    protected override void Start()
    {
        if (showroom is not null)
        {
            foreach (var child in showroom.transform.Children)
            {
                // ContactSheetScene names its blocks "Block [name#id]". Matching the # and the
                // closing bracket keeps id 1 from fitting a name that ends in #11]. First throws
                // when no type fits, so the two name formats must change together.
                var type = ResourceManager.BlockTypes.First(b => child.entity.name.EndsWith($"#{b.id}]", StringComparison.Ordinal));
                labels ??= UIElements.CreateCanvas("Block Labels Canvas", sortingOrder: 5);
                var rt = UIElements.CreateRect("Label " + type.name, labels.transform, new Vector2(0f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(320f, 24f));
                var t = UIElements.AddText(rt, $"{type.id} {type.name}", 17f, new Color(1f, 1f, 1f, 0.92f), TextAnchor.UpperCenter);
                t.wrap = false;
                tags.Add((t, child, type));
            }
        }
        if (cam is not null)
        {
            home = cam.transform.position;
        }
        Apply();
    }

    protected override void Update()
    {
        var input = InputDevices.Current;
        if (input.WasPressedThisFrame(Key.R))
        {
            renderScale = (renderScale + 1) % RenderScales.Length;
            RenderSettings.renderScale = RenderScales[renderScale];
            Apply();
        }
        if (input.WasPressedThisFrame(Key.G) && grid is not null)
        {
            grid.entity.SetActive(!grid.entity.activeSelf);
            Apply();
        }
        if (input.WasPressedThisFrame(Key.F) && cam is not null)
        {
            flying = !flying;
            // Starting and stopping the flight both put the camera back where Start found it.
            cam.transform.position = home;
            Apply();
        }
        if (flying && cam is not null)
        {
            // Low and fast down the middle of the lane: the blocks of the lane rush past close by.
            var p = cam.transform.position;
            // Z advances at a steady 28 units a second while x and y ease towards the middle of
            // the lane at height 0.6. The Lerp would make Z lag too, so the with clause restores
            // it. Past z 110 the camera jumps home and the flight repeats.
            var target = new Vector3(0f, 0.6f, p.Z + 28f * Time.deltaTime);
            cam.transform.position = target.Z > 110f ? home : Vector3.Lerp(p, target, Mathf.Clamp01(Time.deltaTime * 4f)) with { Z = target.Z };
        }
        var count = ResourceManager.Themes.Count * 2;
        if (input.WasPressedThisFrame(Key.RightArrow))
        {
            look = (look + 1) % count;
            Apply();
        }
        if (input.WasPressedThisFrame(Key.LeftArrow))
        {
            // Adding count - 1 steps back without going negative: with 12 looks, look 0 becomes
            // 11.
            look = (look + count - 1) % count;
            Apply();
        }
        if (input.WasPressedThisFrame(Key.A) && cam is not null)
        {
            cam.antialiasing = (AntialiasingMode)(((int)cam.antialiasing + 1) % 4);
            Apply();
        }
        if (input.WasPressedThisFrame(Key.M))
        {
            RenderSettings.motionBlur = !RenderSettings.motionBlur;
            Apply();
        }
        if (input.WasPressedThisFrame(Key.V))
        {
            if (Shader.IsKeywordEnabled("VERTEX_DISPLACEMENT_ON"))
            {
                Shader.DisableKeyword("VERTEX_DISPLACEMENT_ON");
            }
            else
            {
                Shader.EnableKeyword("VERTEX_DISPLACEMENT_ON");
            }
            Apply();
        }
    }

    protected override void LateUpdate()
    {
        if (cam is null)
        {
            return;
        }
        var toCanvas = 1920f / Math.Max(1, Screen.width);
        foreach (var (text, block, _) in tags)
        {
            var p = cam.WorldToScreenPoint(block.position + new Vector3(0f, -0.55f, -0.6f));
            // Turns screen pixels into units of a canvas 1920 wide; a 960 pixel screen gives a
            // factor of 2. Y is negated because the tags hang from the canvas's top left corner,
            // where down is negative.
            text.rectTransform.anchoredPosition = new Vector2(p.X, -p.Y) * toCanvas;
            // A point behind the camera can still project onto the screen, so its tag is hidden by
            // depth.
            text.entity.SetActive(p.Z > 0f);
        }
    }

    private void Apply()
    {
        var theme = ResourceManager.Themes[look / 2];
        var advanced = look % 2 == 1;
        GlobalManager.UseAdvancedShaders = advanced;
        GlobalManager.CurrentThemeID = theme.id;
        theme.ApplyToScene(cam);
        if (floor is not null)
        {
            // The material is assigned before the keywords are switched, since assigning it
            // afterwards would replace the one they were set on.
            floor.sharedMaterial = GlobalManager.GetMaterial(theme.id, false);
            floor.material!.DisableKeyword("CLOSE_FADE_ON");
            floor.material!.EnableKeyword(GameTemplates.LaneFloorKeyword);
        }
        foreach (var r in Entity.FindObjectsOfType<MeshRenderer>())
        {
            if (r == floor || r == grid)
            {
                continue;
            }
            // Merged lane chunks have no tag, so FirstOrDefault yields a tuple with a null type
            // and they get the opaque material.
            var type = tags.FirstOrDefault(t => t.block == r.transform).type;
            r.sharedMaterial = GlobalManager.GetMaterial(theme.id, type?.isTransparent ?? false);
        }
        if (grid is not null)
        {
            grid.material!.SetColor("GridColour", theme.editorGridColour);
        }
        if (particles is not null)
        {
            particles.startColor = theme.ambientParticleColourGradient;
        }
        if (label is not null)
        {
            var extras = new List<string>();
            if (cam is { antialiasing: not AntialiasingMode.None })
            {
                extras.Add(cam.antialiasing.ToString());
            }
            if (RenderSettings.motionBlur)
            {
                extras.Add("motion blur");
            }
            if (Shader.IsKeywordEnabled("VERTEX_DISPLACEMENT_ON"))
            {
                extras.Add("vertex displacement");
            }
            if (RenderSettings.renderScale != 1f)
            {
                extras.Add($"render scale {RenderSettings.renderScale:0.##}");
            }
            if (grid is { entity.activeSelf: true })
            {
                extras.Add("grid");
            }
            label.text = $"{theme.id} {theme.name} - {(advanced ? "advanced" : "basic")} materials" + (extras.Count > 0 ? "  (" + string.Join(", ", extras) + ")" : "");
        }
    }
}
