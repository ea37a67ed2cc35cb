using Korvex.Engine.Storage;

namespace Korvex;

/// <summary>How levels are played.</summary>
public static partial class GlobalManager
{
    /// <summary>Preference key of the play scene's generator choice.</summary>
    public const string GeneratorChoiceKey = "LevelGenerator";

    /// <summary>The generator the play scene builds the course with.</summary>
    public static GeneratorChoice PlayGenerator = GeneratorChoice.Chunked;

    /// <summary>The stored choice; a value this version does not know falls back to the chunked generator.</summary>
    public static GeneratorChoice StoredGeneratorChoice()
        => Preferences.GetInt(GeneratorChoiceKey, (int)GeneratorChoice.Chunked) is var v && Enum.IsDefined((GeneratorChoice)v)
            ? (GeneratorChoice)v
            : GeneratorChoice.Chunked;
}
