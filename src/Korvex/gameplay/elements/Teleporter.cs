using Korvex.Engine.Core;

namespace Korvex;

/// <summary>
/// An entry sends the player to the first exit with the same pair number; an exit, or an entry without an
/// exit, does nothing.
/// </summary>
public sealed class Teleporter : Component
{
    public enum TeleporterType
    {
        Entry = 0,
        Exit = 1,
    }

    public TeleporterType teleporterType = TeleporterType.Entry;
    public byte teleporterID;
    public Entity? pairedTeleporter;

    /// <summary>Told where this entry leads when it wakes, so the chunks there are ready before the player jumps.</summary>
    [NonCopied] public ChunkUpdater? chunkUpdater;

    protected override void Start()
    {
        if (teleporterType == TeleporterType.Entry && chunkUpdater is not null && FindExit() is { } exit)
        {
            chunkUpdater.PrepareAround(exit.transform.position.Z);
        }
    }

    protected override void OnTriggerEnter(TriggerContact other)
    {
        if (!other.CompareTag("Player") || teleporterType != TeleporterType.Entry)
        {
            return;
        }
        // A remembered exit that has gone (a retry re-creates every block) is looked for afresh.
        if (pairedTeleporter is null || !pairedTeleporter.IsAlive)
        {
            pairedTeleporter = FindExit();
        }
        if (pairedTeleporter is not null)
        {
            other.entity.transform.position = pairedTeleporter.transform.position;
        }
    }

    /// <summary>The first live exit tagged "Teleporter" with this entry's pair number, or null.</summary>
    public Entity? FindExit()
    {
        foreach (var candidate in Entity.FindEntitiesWithTag("Teleporter"))
        {
            if (candidate.IsAlive
                && candidate.TryGetComponent<Teleporter>(out var t)
                && t.teleporterID == teleporterID
                && t.teleporterType == TeleporterType.Exit)
            {
                return candidate;
            }
        }
        return null;
    }
}
