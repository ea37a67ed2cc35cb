/*
 * Climbs a component's base types by name, so subclasses of the physics Collider count too.
 */
using Korvex.Engine.Core;

namespace Korvex;

/// <summary>Recognises the physics colliders on a chunk's entity.</summary>
internal static class ChunkColliders
{
    public static bool IsCollider(Component c)
    {
        for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
        {
            // A type named Collider in another namespace does not match.
            if (t.Name == "Collider" && t.Namespace == "Korvex.Engine.Physics")
            {
                return true;
            }
        }
        return false;
    }
}
