using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Physics;
using Korvex.Engine.Rendering;
using Korvex.Testing;

namespace Korvex.Tests.Gameplay.Elements;

/// <summary>
/// A small test course in the headless host, one physics step per frame: a floor, a runner tagged "Player"
/// and whatever blocks a test puts down, built the way the generator builds special blocks.
/// </summary>
public abstract class ElementCourse : KorvexTestScene
{
    protected ElementCourse()
        : base(frameTime: 0.02f, quiet: true)
    {
        OfflineGame.Configure(Host);
        // A runner with the real controller drives itself forward: 20 units per second at "Regular".
        RemoteConfigManager.Velocities = [600f, 800f, 1000f, 1200f, 1400f, 1600f];
    }

    /// <summary>A static floor whose top is at y = −0.5, under blocks resting at y = 0 as in the play scene.</summary>
    protected static Entity Floor()
    {
        var e = new Entity("Floor") { tag = "Ground" };
        e.transform.position = new Vector3(0f, -1f, 100f);
        e.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 400f);
        return e;
    }

    /// <summary>A marker that only stands where the player is: sliders and crushers read its z.</summary>
    protected static Entity Marker(float z) => new("Player") { tag = "Player", transform = { position = new Vector3(0f, 0f, z) } };

    /// <summary>
    /// A runner body tagged "Player" that glides at a fixed velocity with gravity off, so a test decides
    /// exactly when it crosses each trigger.
    /// </summary>
    protected static Rigidbody Runner(Vector3 start, Vector3 velocity, bool withPlayer = true)
    {
        var e = new Entity("Player") { tag = "Player" };
        e.transform.position = start;
        e.AddComponent<BoxCollider>().size = new Vector3(0.8f);
        var body = e.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.constraints = RigidbodyConstraints.FreezeRotation;
        body.velocity = velocity;
        if (withPlayer)
        {
            e.AddComponent<Korvex.Player>();
        }
        return body;
    }

    /// <summary>A block with a renderer whose material has "Opacity" and a unit box, as the generator makes it.</summary>
    protected static Entity Block(string name, Vector3 position, bool trigger = false, string tag = "Untagged")
    {
        var e = new Entity(name) { tag = tag };
        e.transform.position = position;
        e.AddComponent<MeshFilter>().sharedMesh = new Mesh();
        var material = new Material(Shader.Lit, "Block");
        material.SetFloat("Opacity", 1f);
        e.AddComponent<MeshRenderer>().sharedMaterial = material;
        var box = e.AddComponent<BoxCollider>();
        box.size = Vector3.One;
        box.isTrigger = trigger;
        return e;
    }

    /// <summary>A sliding block: body along x only, no rotation, no gravity, slightly smaller collider.</summary>
    protected static Moving Slider(Vector3 position, Entity player)
    {
        var e = Block("Slider", position);
        e.GetComponent<BoxCollider>()!.size = new Vector3(0.95f);
        var body = e.AddComponent<Rigidbody>();
        body.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        body.useGravity = false;
        var m = e.AddComponent<Moving>();
        m.player = player;
        return m;
    }

    protected static Crushing Crusher(Vector3 position, Entity player)
    {
        var e = Block("Crusher", position);
        e.GetComponent<BoxCollider>()!.size = new Vector3(0.95f);
        var body = e.AddComponent<Rigidbody>();
        body.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        body.useGravity = false;
        var c = e.AddComponent<Crushing>();
        c.player = player;
        return c;
    }

    protected static Teleporter Teleport(Vector3 position, byte pair, Teleporter.TeleporterType type)
    {
        var t = Block($"Teleporter {pair} {type}", position, trigger: true, tag: "Teleporter").AddComponent<Teleporter>();
        t.teleporterID = pair;
        t.teleporterType = type;
        return t;
    }

    protected static float Opacity(Component c) => c.GetComponent<MeshRenderer>()!.sharedMaterial!.GetFloat("Opacity");

    protected static bool Shown(Component c) => c.GetComponent<MeshRenderer>()!.enabled;
}
