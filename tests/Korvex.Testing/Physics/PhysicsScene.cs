using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Physics;
using Korvex.Testing;

namespace Korvex.Engine.Tests.Physics;

/// <summary>A headless world with one fixed step per frame, and builders for the bodies and merged block floors the tests use.</summary>
public abstract class PhysicsScene : KorvexTestScene
{
    protected PhysicsScene()
        : base(frameTime: 0.02f, quiet: true)
    {
    }

    protected PhysicsSystem World => Host.Runtime.GetSystem<PhysicsSystem>();

    protected static Entity Box(string name, Vector3 position, Vector3? size = null, string tag = "Untagged")
    {
        var e = new Entity(name) { tag = tag };
        e.transform.position = position;
        e.AddComponent<BoxCollider>().size = size ?? Vector3.One;
        return e;
    }

    protected static Rigidbody Body(string name, Vector3 position, Vector3? size = null, string tag = "Untagged")
    {
        var e = Box(name, position, size, tag);
        return e.AddComponent<Rigidbody>();
    }

    /// <summary>A static mesh of unit blocks merged the way chunks merge them: every block a full cube, walls between neighbours included.</summary>
    protected static MeshCollider MergedBlocks(string name, IEnumerable<Vector3> blockCentres, string tag = "Untagged")
    {
        var verts = new List<Vector3>();
        var idx = new List<int>();
        foreach (var c in blockCentres)
        {
            AddCube(verts, idx, c);
        }
        var e = new Entity(name) { tag = tag };
        var mc = e.AddComponent<MeshCollider>();
        mc.SetMesh([.. verts], [.. idx]);
        return mc;
    }

    protected static IEnumerable<Vector3> Floor(int halfWidth, int zFrom, int zTo, int y = 0)
    {
        for (var z = zFrom; z <= zTo; z++)
        {
            for (var x = -halfWidth; x <= halfWidth; x++)
            {
                yield return new Vector3(x, y, z);
            }
        }
    }

    /// <summary>One cube, faces wound so cross(b − a, c − a) points out; the negative faces split their quads along the other diagonal, as generated meshes may.</summary>
    protected static void AddCube(List<Vector3> verts, List<int> idx, Vector3 c)
    {
        (Vector3 n, Vector3 u, Vector3 w)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        foreach (var (n, u, w) in faces)
        {
            Vector3 P(float s, float t) => c + (n + s * u + t * w) * 0.5f;
            var b = verts.Count;
            var negative = n.X + n.Y + n.Z < 0f;
            if (negative)
            {
                verts.AddRange([P(1, -1), P(1, 1), P(-1, 1), P(-1, -1)]);
            }
            else
            {
                verts.AddRange([P(-1, -1), P(1, -1), P(1, 1), P(-1, 1)]);
            }
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
    }
}

/// <summary>Writes every contact and trigger call it gets, with the other entity's tag.</summary>
public sealed class ContactLog : Component
{
    public readonly List<string> calls = [];
    public readonly List<Collision> collisions = [];
    public Action<string, Entity>? onCall;

    protected override void OnCollisionEnter(Collision c) => Note("collision enter", c);
    protected override void OnCollisionStay(Collision c) => Note("collision stay", c);
    protected override void OnCollisionExit(Collision c) => Note("collision exit", c);
    protected override void OnTriggerEnter(TriggerContact t) => Note("trigger enter", t.entity);
    protected override void OnTriggerStay(TriggerContact t) => Note("trigger stay", t.entity);
    protected override void OnTriggerExit(TriggerContact t) => Note("trigger exit", t.entity);

    private void Note(string what, Collision c)
    {
        collisions.Add(c);
        Note(what, c.entity);
    }

    private void Note(string what, Entity other)
    {
        calls.Add($"{what} {other.tag}");
        onCall?.Invoke(what, other);
    }

    /// <summary>The calls with runs of the same call folded into one, so an order can be compared.</summary>
    public List<string> Folded()
    {
        var list = new List<string>();
        foreach (var c in calls)
        {
            if (list.Count == 0 || list[^1] != c)
            {
                list.Add(c);
            }
        }
        return list;
    }
}
