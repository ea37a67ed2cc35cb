using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Korvex.Engine.Physics;

/// <summary>
/// The numbers an entity's body and shapes held when it was told to keep them, given back whenever it
/// enters the world again. Contacts are solved in the order of their shapes' numbers, so an entity that
/// leaves the world and comes back with fresh (later) numbers is solved after bodies it used to come before,
/// and the last bits of every contact it shares with another body change; with its old numbers, a block
/// switched off while far away and switched on again plays exactly as one that never left.
/// </summary>
internal sealed class KeptNumbers(int linkId, ulong? bodyId)
{
    public readonly int linkId = linkId;
    private ulong? bodyId = bodyId;
    private readonly Dictionary<Collider, ulong[]> shapes = new(ReferenceEqualityComparer.Instance);

    public void Keep(Collider c, List<RigidBodyShape> list) => shapes[c] = [.. list.Select(s => s.ShapeId)];

    /// <summary>Gives the shapes the collider's kept numbers; false when it kept none, or another count.</summary>
    public bool Renumber(Collider c, List<RigidBodyShape> list)
    {
        if (!shapes.TryGetValue(c, out var numbers) || numbers.Length != list.Count)
        {
            return false;
        }
        for (var i = 0; i < list.Count; i++)
        {
            WorldIds.Renumber(list[i], numbers[i]);
        }
        return true;
    }

    /// <summary>Gives the body its kept number; false when it kept none (a numbered body is kept once made).</summary>
    public bool Renumber(RigidBody body)
    {
        if (bodyId is not { } id)
        {
            return false;
        }
        WorldIds.Renumber(body, id);
        return true;
    }

    public void Keep(RigidBody body) => bodyId ??= body.RigidBodyId;

    /// <summary>Drops the numbers when the world starts counting again, so none can meet a newer one.</summary>
    public void Forget()
    {
        bodyId = null;
        shapes.Clear();
    }
}
