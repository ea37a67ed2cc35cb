namespace Korvex;

/// <summary>The encoding of a level file. A file carries no mark of its own encoding, so whoever reads it must say.</summary>
public enum LevelSerializationEngine
{
    /// <summary>The older NRBF encoding of the <see cref="Level"/> object graph; still read, no longer written by the game.</summary>
    Indev = 0,

    /// <summary>One MessagePack array in a fixed layout; every level the game saves uses it.</summary>
    Lightning = 1,
}
