using System.Reflection;
using System.Reflection.Emit;

namespace Korvex.LevelSolver;

/// <summary>
/// The physics library keeps its broad phase's pairs in a hash set whose slots come from the process's
/// randomly seeded <see cref="HashCode"/>, and walks them in slot order: each process solves contacts in an
/// order of its own, so the same run parts in the last bits from one process to the next and, where the lane
/// is tight, ends differently. A solver worker fixes the seed before the first physics code runs, so every
/// worker plays a run the same way. (The desktop program does not; its runs may still part from these.)
/// </summary>
internal static class HashSeed
{
    public const uint Value = 0x4B52_5658;

    public static bool Fix()
    {
        var field = typeof(HashCode).GetField("s_seed", BindingFlags.Static | BindingFlags.NonPublic);
        if (field is null)
        {
            return false;
        }
        // The field is read-only once the type is set up; a dynamic method may still store into it.
        var store = new DynamicMethod("StoreSeed", null, [typeof(uint)], typeof(HashCode).Module, skipVisibility: true);
        var il = store.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Stsfld, field);
        il.Emit(OpCodes.Ret);
        store.CreateDelegate<Action<uint>>()(Value);
        return (uint)field.GetValue(null)! == Value;
    }
}
