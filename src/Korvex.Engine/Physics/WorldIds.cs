using System.Reflection;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Korvex.Engine.Physics;

/// <summary>
/// Numbers the shapes and bodies of one world. Jitter takes its numbers from one counter shared by every
/// world in the process, and its broad phase keeps pairs in a hash set ordered by those numbers, so the
/// order in which contacts are solved (and with it the last bits of every landing) depended on how many
/// shapes had ever been made before, in any world and on any thread. With numbers of our own, counted
/// afresh whenever the world is empty, the same level played with the same inputs takes the same path in
/// every run, process and host.
/// </summary>
internal sealed class WorldIds
{
    // Far above anything Jitter's own counter reaches, so our numbers never meet the ones it gave out
    // (its null body keeps one of those).
    private const ulong First = 1UL << 48;

    private static readonly FieldInfo ShapeId = typeof(Shape).GetField(nameof(Shape.ShapeId))
        ?? throw new MissingFieldException(nameof(Shape), nameof(Shape.ShapeId));

    private static readonly FieldInfo BodyId = typeof(RigidBody).GetField(nameof(RigidBody.RigidBodyId))
        ?? throw new MissingFieldException(nameof(RigidBody), nameof(RigidBody.RigidBodyId));

    private ulong next = First;

    /// <summary>Starts counting again; only while no shape or body of this world is alive.</summary>
    public void Restart() => next = First;

    public void Number(Shape shape) => ShapeId.SetValue(shape, next++);

    public void Number(RigidBody body) => BodyId.SetValue(body, next++);

    /// <summary>Gives a shape a number it was given before (see <see cref="KeptNumbers"/>), taking none from the count.</summary>
    public static void Renumber(Shape shape, ulong id) => ShapeId.SetValue(shape, id);

    public static void Renumber(RigidBody body, ulong id) => BodyId.SetValue(body, id);
}
