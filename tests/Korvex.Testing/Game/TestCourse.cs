using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Physics;
using Korvex.Engine.Rendering;
using Korvex.Testing;

namespace Korvex.Tests.Gameplay.Player;

/// <summary>
/// A course built straight from physics boxes: a 21-wide floor tagged "Ground" whose top is at y = −0.5 (as
/// the play scene's), the player's body standing on it, a camera rig, and whatever blocks a case adds. Used
/// by the player tests and by the tuning sweep.
/// </summary>
public sealed class TestCourse : IDisposable
{
    public const string SceneName = "PlayerCourse";

    /// <summary>Where the body rests on the floor: its 0.8 box on a floor whose top is at −0.5.</summary>
    public static readonly Vector3 RestingStart = new(0f, -0.1f, 0f);

    private readonly List<Action> extras = [];

    public TestCourse(float frameTime = 1f / 60f, bool touch = false)
    {
        ProcessState.Reset();
        Host = new HeadlessHost(frameTime: frameTime);
        OfflineGame.Configure(Host);
        GlobalManager.PlayerSensitivity = 1f;
        FillSpeedTable();
        Host.Devices.touchSupported = touch;
    }

    public HeadlessHost Host { get; }

    public Korvex.Player Player { get; private set; } = null!;

    public Rigidbody Body { get; private set; } = null!;

    public CameraRig Rig { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    /// <summary>Where the body starts; on the floor at the origin unless a case moves it.</summary>
    public Vector3 Start { get; set; } = RestingStart;

    /// <summary>Lets a case change the player's tuning before it wakes.</summary>
    public Action<Korvex.Player, Rigidbody>? Tune { get; set; }

    /// <summary>Adds a solid box with its centre at <paramref name="centre"/>; the entity is returned once the course is built.</summary>
    public Func<Entity> Box(Vector3 centre, Vector3 size, string tag, bool trigger = false, string? name = null)
    {
        Entity? made = null;
        extras.Add(() =>
        {
            var e = new Entity(name ?? tag) { tag = tag };
            e.transform.position = centre;
            var box = e.AddComponent<BoxCollider>();
            box.size = size;
            box.isTrigger = trigger;
            made = e;
        });
        return () => made ?? throw new InvalidOperationException("the course is not built yet");
    }

    /// <summary>A unit block on the grid, as a level places it (tile y = 0 rests on the floor).</summary>
    public Func<Entity> Block(int x, int y, int z, string tag = "Ground") => Box(new Vector3(x, y, z), Vector3.One, tag);

    /// <summary>
    /// Blocks of one catalogue type (slopes, ladders...) merged into one collider with the type's tag, as the
    /// generator merges a chunk.
    /// </summary>
    public Func<Entity> CatalogueBlock(byte id, params (int x, int y, int z)[] cells)
    {
        Entity? made = null;
        extras.Add(() =>
        {
            var type = GlobalManager.GetBlockType(id);
            var mesh = Mesh.CombineTranslated(GlobalManager.GetObjectCollisionMesh(id), cells.Select(c => new Vector3(c.x, c.y, c.z)).ToList(), removeSharedCubeFaces: true);
            var e = new Entity(type.name) { tag = type.tag };
            e.SetActive(false);
            e.AddComponent<MeshCollider>().SetMesh(mesh.vertices, mesh.triangles);
            e.SetActive(true);
            made = e;
        });
        return () => made ?? throw new InvalidOperationException("the course is not built yet");
    }

    public Func<Entity> CatalogueBlock(byte id, int x, int y, int z) => CatalogueBlock(id, (x, y, z));

    /// <summary>Builds the course and runs its first frame, so the player has started.</summary>
    public TestCourse Build()
    {
        SceneManager.RegisterScene(SceneName, BuildScene, inBuildOrder: false);
        Host.LoadScene(SceneName);
        Host.RunFrame();
        return this;
    }

    private void BuildScene(Scene scene)
    {
        GameContent.AddResourceManager(new Entity("ResourceManager"));
        var floor = new Entity("Floor") { tag = "Ground", layer = Layers.NameToLayer("Ground") };
        floor.transform.position = new Vector3(0f, -1f, 400f);
        floor.AddComponent<BoxCollider>().size = new Vector3(21f, 1f, 1000f);
        foreach (var extra in extras)
        {
            extra();
        }

        var rigEntity = new Entity("CameraRig");
        rigEntity.transform.position = Start;
        var cameraEntity = new Entity("Main Camera", rigEntity.transform);
        cameraEntity.transform.localPosition = new Vector3(0f, 3.4f, -6.5f);
        Camera = cameraEntity.AddComponent<Camera>();
        Camera.fieldOfView = 70f;
        Rig = rigEntity.AddComponent<CameraRig>();
        Rig.updateType = CameraRig.UpdateType.Late;
        Rig.followSmoothSpeed = 0.08f;
        Rig.swivelSmoothSpeed = 6f;
        Rig.maxSwivelAngle = 10f;

        // Built inactive so that its fields are in place when it wakes, as a scene file would have them.
        var e = new Entity("Player") { tag = "Player", layer = Layers.NameToLayer("Player") };
        e.SetActive(false);
        e.transform.position = Start;
        e.AddComponent<BoxCollider>().size = PlayerTuning.BodySize;
        Body = e.AddComponent<Rigidbody>();
        PlayerTuning.ApplyBody(Body);
        Player = e.AddComponent<Korvex.Player>();
        PlayerTuning.Apply(Player);
        Player.cam = Camera;
        Player.cameraRig = Rig;
        Rig.target = e;
        Tune?.Invoke(Player, Body);
        e.SetActive(true);
    }

    /// <summary>The speed table as a fresh install has it before its first fetch.</summary>
    public static void FillSpeedTable()
    {
        RemoteConfigManager.Velocities = RemoteConfigManager.VelocityKeys.Select(k => (float)RemoteConfigService.BuiltInDefaults[k]).ToArray();
    }

    /// <summary>Runs physics steps: frames of the host until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds) => Host.RunSeconds(seconds);

    public void Dispose()
    {
        Host.Dispose();
        ProcessState.Reset();
    }
}
