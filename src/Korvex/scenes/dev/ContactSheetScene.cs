/*
 * Builds a fixed test scene for comparing materials: a grid of single blocks, a stretch of merged
 * lane behind it, floor, overlay grid, particles and a caption. Build creates these in order and
 * finally hands the camera, floor, caption, particles, showroom and grid to a
 * ContactSheetController. The block and lane renderers are left without a material here; the
 * controller assigns them when it first applies a look. Both random sources are seeded, so
 * successive runs can be compared.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// A showroom of every block type on a lit lane, for checking the look of each theme with the basic
/// and the advanced materials. Right and Left step through the looks.
/// </summary>
public static class ContactSheetScene
{
    public const string Name = "ContactSheet";

    public static void Build(Scene scene)
    {
        var content = new Entity("Resources");
        // Comes first because the block types and meshes used further down are looked up through
        // ResourceManager and GlobalManager.
        GameContent.AddResourceManager(content);

        var camEntity = new Entity("Main Camera") { tag = "MainCamera" };
        camEntity.transform.position = new Vector3(0f, 7.5f, -9.5f);
        camEntity.transform.LookAt(new Vector3(0f, 0.2f, 9f));
        var cam = camEntity.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.farClipPlane = 400f;
        cam.antialiasing = AntialiasingMode.SMAALow;

        var sun = new Entity("Sun");
        sun.transform.eulerAngles = new Vector3(44f, -62f, 0f);
        var light = sun.AddComponent<Light>();
        light.intensity = EnvironmentManager.RegularIntensity;
        light.shadows = LightShadows.Soft;
        light.shadowStrength = 0.65f;
        RenderSettings.sun = light;
        RenderSettings.ambientLight = new Color(0.75f, 0.75f, 0.75f);

        // The play scene's floor, cut finely along the lane so that vertex displacement bends it smoothly.
        var floor = Entity.Instantiate(GameTemplates.Floor("Floor", 100), new Vector3(0f, -1f, -50f), Quaternion.Identity);
        // The width of 21 covers the lane's cells from x -10 to 10, one unit each.
        floor.transform.localScale = new Vector3(21f, 1f, 200f);

        // The builder's grid, lying just above the floor; G shows it.
        var gridEntity = new Entity("Grid");
        var gb = new MeshBuilder();
        // A slab 0.04 thick around y -0.5, reaching from -10.5 to 10.5 so that it covers the same
        // 21 cells as the floor.
        gb.Box(new Vector3(-10.5f, -0.52f, -20f), new Vector3(10.5f, -0.48f, 150f), Color.white, Color.white);
        gridEntity.AddComponent<MeshFilter>().sharedMesh = gb.ToMesh("Grid");
        var gridRenderer = gridEntity.AddComponent<MeshRenderer>();
        gridRenderer.sharedMaterial = new Material(Shader.Grid, "Grid");
        gridEntity.SetActive(false);

        var showroom = new Entity("Showroom");
        var types = ResourceManager.BlockTypes;
        for (var i = 0; i < types.Count; i++)
        {
            var t = types[i];
            // Ten blocks to a row, 2 apart across and 4 apart along the lane. Index 23 falls in
            // row 2, column 3, which puts it at x -3, z 12.
            var row = i / 10;
            var col = i % 10;
            // ContactSheetController finds the block type again from the "#id]" at the end of this
            // name.
            var block = new Entity($"Block [{t.name}#{t.id}]", showroom.transform);
            block.transform.position = new Vector3(-9f + col * 2f, 0f, 4f + row * 4f);
            block.AddComponent<MeshFilter>().sharedMesh = t.mesh;
            block.AddComponent<MeshRenderer>();
        }

        // A stretch of lane further on, built the way the play scene merges blocks into chunks.
        var lane = new Entity("Lane");
        // The fixed seed gives the same lane on each run. The bump roll below is drawn even for
        // wall cells, so changing the order or number of draws changes the whole pattern after it.
        var rng = new Random(7);
        var perType = new Dictionary<byte, List<Vector3>>();
        for (var z = 14; z < 120; z++)
        {
            for (var x = -10; x <= 10; x++)
            {
                // Walls are the two outermost cells on either side, with a gap at z values
                // divisible by 3.
                var wall = Math.Abs(x) >= 9 && z % 3 != 0;
                var bump = rng.NextDouble() < 0.05;
                if (!wall && !bump)
                {
                    continue;
                }
                // Wall ids change every 12 units and wall heights every 5: at z 50 the id is 50 /
                // 12 % 4 = 0 and the height 1 + 50 / 5 % 3 = 2. A bump is one block high with a
                // random id from 0 to 3.
                var id = (byte)(wall ? (z / 12 % 4) : rng.Next(0, 4));
                var height = wall ? 1 + (z / 5 % 3) : 1;
                for (var y = 0; y < height; y++)
                {
                    (perType.TryGetValue(id, out var l) ? l : perType[id] = []).Add(new Vector3(x, y, z));
                }
            }
        }
        foreach (var (id, positions) in perType)
        {
            var chunk = new Entity($"Chunk [{id}]", lane.transform);
            // One mesh per block id keeps a chunk to a single material, and faces between touching
            // cubes are dropped.
            chunk.AddComponent<MeshFilter>().sharedMesh = Mesh.CombineTranslated(GlobalManager.GetObjectMesh(id), positions, removeSharedCubeFaces: true, name: $"Lane {id}");
            chunk.AddComponent<MeshRenderer>();
        }

        var particles = new Entity("Ambient Particles");
        particles.transform.position = new Vector3(0f, 4f, 30f);
        var ps = particles.AddComponent<ParticleSystem>();
        ps.shape = ParticleShape.Box;
        ps.shapeBoxSize = new Vector3(24f, 8f, 50f);
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.rateOverTime = 60f;
        ps.startLifetimeMin = 3f;
        ps.startLifetimeMax = 6f;
        ps.startSpeedMin = 0.1f;
        ps.startSpeedMax = 0.5f;
        ps.startSizeMin = 0.05f;
        ps.startSizeMax = 0.16f;
        ps.maxParticles = 600;
        ps.colorOverLifetime = new Gradient(new GradientKey(0f, Color.white.WithAlpha(0f)), new GradientKey(0.2f, Color.white), new GradientKey(1f, Color.white.WithAlpha(0f)));
        ps.SetSeed(3);
        // Runs the system ahead by 0.01 + 300 × 0.02 = 6.01 seconds, just over the longest
        // lifetime, so the cloud is already full on the first frame. At 60 a second and 6 seconds
        // at most, about 360 live at once, under the limit of 600.
        ps.Simulate(0.01f);
        for (var k = 0; k < 300; k++)
        {
            ps.Simulate(0.02f);
        }

        var labelCanvas = UIElements.CreateCanvas("Look Label Canvas", sortingOrder: 10);
        var labelRect = UIElements.CreateRect("Look Label", labelCanvas.transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -30f), new Vector2(1840f, 56f));
        var text = UIElements.AddText(labelRect, "", 40f, Color.white, TextAnchor.UpperLeft, 700);
        text.wrap = false;

        var names = new Entity("Block Labels");
        var controller = names.AddComponent<ContactSheetController>();
        controller.cam = cam;
        controller.floor = floor.GetComponent<MeshRenderer>();
        controller.label = text;
        controller.particles = ps;
        controller.showroom = showroom;
        controller.grid = gridRenderer;
        GameScenes.AddFpsCounter();
    }
}
