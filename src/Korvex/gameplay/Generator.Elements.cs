using Korvex.Engine.Core;

namespace Korvex;

// The level elements' side of the generator: which behaviour each special block and each deadly chunk gets,
// and the signs that show how a special block is set.
public sealed partial class Generator
{
    [NonCopied] private HashSet<(int x, int y, int z)>? occupied;

    /// <summary>A merged chunk of a deadly block type kills on contact.</summary>
    private static void AttachChunkBehaviour(Entity chunk, BlockType type)
    {
        if (type.killOnContact)
        {
            chunk.AddComponent<KillOnContact>();
        }
    }

    /// <summary>
    /// Gives a special block its behaviours, in the order of the type's flags, after the generator has made its
    /// body and trigger; the behaviours take their body and renderer when they start.
    /// </summary>
    private void AttachBehaviours(Entity e, BlockType type, SpecialBlockSettings settings)
    {
        if (type.killOnContact)
        {
            e.AddComponent<KillOnContact>();
        }
        if (type.moving)
        {
            e.AddComponent<Moving>().player = player;
        }
        if (type.crushing)
        {
            e.AddComponent<Crushing>().player = player;
        }
        if (type.gravitySwitcher)
        {
            e.AddComponent<GravitySwitcher>();
        }
        if (type.teleporter)
        {
            var t = e.AddComponent<Teleporter>();
            t.teleporterID = settings.teleporterID;
            t.teleporterType = (Teleporter.TeleporterType)settings.teleporterType;
            t.chunkUpdater = chunkUpdater;
        }
        if (type.speedChanger)
        {
            var s = e.AddComponent<SpeedChanger>();
            s.speed = (Speed)settings.speed;
            s.changeMusicSpeed = settings.changeMusicSpeed;
        }
        if (type.lightController)
        {
            e.AddComponent<LightController>().lightLevel = (LightLevel)settings.lightLevel;
        }

        occupied ??= [.. usedPositions];
        var p = e.transform.position;
        ElementSigns.Decorate(e, type, settings, !occupied.Contains(((int)p.X, (int)p.Y + 1, (int)p.Z)));
    }
}
