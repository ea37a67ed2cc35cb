using System.Reflection;

namespace Korvex.LevelSolver;

/// <summary>
/// The physics library numbers its shapes and bodies from one counter shared by the whole process, and the
/// order it solves contacts in follows those numbers: a run played after other runs in the same process
/// could land a hair differently from the same run played first, and drift apart from there. Putting the
/// counter back where it stood before the first run makes every run of a worker play as the first run of a
/// fresh process does, which is how the program plays a script.
/// </summary>
internal static class PhysicsIds
{
    private static readonly FieldInfo? Counter = Type.GetType("Jitter2.World, Jitter2")
        ?.GetField("_idCounter", BindingFlags.Static | BindingFlags.NonPublic);

    private static ulong? start;

    public static void Rewind()
    {
        if (Counter is null)
        {
            return;
        }
        if (start is { } value)
        {
            Counter.SetValue(null, value);
        }
        else
        {
            start = (ulong)Counter.GetValue(null)!;
        }
    }
}
