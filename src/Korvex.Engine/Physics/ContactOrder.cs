using System.Reflection;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Unmanaged;

namespace Korvex.Engine.Physics;

/// <summary>
/// Puts the world's contacts in one fixed order before each substep is solved. Jitter solves contacts one
/// after another in the order it found them, and it finds them by walking a hash set whose hash is seeded
/// afresh in every process, so the same landing came out a few bits different from one run of the program
/// to the next; a runner whose path must repeat cannot have that. Sorted by the pair's shape numbers (which
/// <see cref="WorldIds"/> hands out in creation order), the order no longer depends on the process.
/// </summary>
internal sealed class ContactOrder
{
    private static readonly FieldInfo ContactsField = typeof(World).GetField("memContacts", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException(nameof(World), "memContacts");

    private readonly PartitionedBuffer<ContactData> contacts;

    public ContactOrder(World world)
    {
        contacts = (PartitionedBuffer<ContactData>)ContactsField.GetValue(world)!;
        world.PreSubStep += _ => Sort();
    }

    /// <summary>Insertion sort: after the first substep the contacts are nearly in order, so this is close to one pass.</summary>
    private void Sort()
    {
        var active = contacts.Active;
        for (var i = 1; i < active.Length; i++)
        {
            for (var j = i; j > 0 && Before(in active[j], in active[j - 1]); j--)
            {
                // Swap moves the handles with the data, so arbiters still find their contacts.
                contacts.Swap(j, j - 1);
            }
        }
    }

    private static bool Before(in ContactData a, in ContactData b)
        => a.Key.Key1 != b.Key.Key1 ? a.Key.Key1 < b.Key.Key1 : a.Key.Key2 < b.Key.Key2;
}
