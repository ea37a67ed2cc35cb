using System.Runtime.CompilerServices;

namespace Korvex.Tests;

/// <summary>
/// The physics library lays out its contact pairs by the process's randomly seeded hash, so a recorded path
/// would differ from one test process to the next. The seed is fixed before any test runs, as the level
/// solver's workers fix it.
/// </summary>
internal static class HashSeedFix
{
#pragma warning disable CA2255 // Must run before the first physics world exists, which only a module initializer guarantees.
    [ModuleInitializer]
    internal static void Fix() => Korvex.LevelSolver.HashSeed.Fix();
#pragma warning restore CA2255
}
