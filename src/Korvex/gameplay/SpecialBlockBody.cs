using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;

namespace Korvex;

/// <summary>The body a sliding or crushing block moves on, the same under both generators.</summary>
public static class SpecialBlockBody
{
    /// <summary>
    /// A weightless body that may move only along the axis <paramref name="freeze"/> leaves free, never turning;
    /// its box is shrunk a little so it slides past its neighbours instead of catching on them.
    /// </summary>
    public static void MakeMover(Entity e, BoxCollider box, RigidbodyConstraints freeze, int nonStationaryLayer)
    {
        var body = e.AddComponent<Rigidbody>();
        body.constraints = freeze | RigidbodyConstraints.FreezeRotation;
        body.useGravity = false;
        box.size = new Vector3(0.95f);
        if (nonStationaryLayer >= 0)
        {
            e.layer = nonStationaryLayer;
        }
    }
}
