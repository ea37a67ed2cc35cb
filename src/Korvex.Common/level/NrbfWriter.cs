using System.Text;

namespace Korvex;

/// <summary>
/// Writes the few NRBF record kinds the game's own graphs need. It knows nothing of levels; the caller
/// decides the order of records and the object ids, and is responsible for the stream being a valid graph.
/// </summary>
internal sealed class NrbfWriter : IDisposable
{
    public const byte BinaryTypePrimitive = 0;
    public const byte BinaryTypeString = 1;
    public const byte BinaryTypeSystemClass = 3;
    public const byte BinaryTypeClass = 4;

    public const byte PrimitiveBoolean = 1;
    public const byte PrimitiveByte = 2;
    public const byte PrimitiveInt16 = 7;
    public const byte PrimitiveInt32 = 8;
    public const byte PrimitiveSByte = 10;

    private readonly MemoryStream buffer;
    private readonly BinaryWriter writer;

    public NrbfWriter(int capacity)
    {
        buffer = new MemoryStream(capacity);
        writer = new BinaryWriter(buffer, new UTF8Encoding(false, true), leaveOpen: true);
    }

    public void Header(int rootId)
    {
        writer.Write((byte)0);
        writer.Write(rootId);
        writer.Write(-1);
        writer.Write(1);
        writer.Write(0);
    }

    public void Library(int libraryId, string name)
    {
        writer.Write((byte)12);
        writer.Write(libraryId);
        writer.Write(name);
    }

    /// <summary>ClassWithMembersAndTypes when <paramref name="libraryId"/> is set, else SystemClassWithMembersAndTypes; member values follow.</summary>
    public void ClassWithMembersAndTypes(int objectId, string name, int? libraryId, IReadOnlyList<Member> members)
    {
        writer.Write(libraryId is null ? (byte)4 : (byte)5);
        writer.Write(objectId);
        writer.Write(name);
        writer.Write(members.Count);
        foreach (var m in members)
        {
            writer.Write(m.name);
        }
        foreach (var m in members)
        {
            writer.Write(m.binaryType);
        }
        foreach (var m in members)
        {
            switch (m.binaryType)
            {
                case BinaryTypePrimitive:
                    writer.Write(m.primitive);
                    break;
                case BinaryTypeSystemClass:
                    writer.Write(m.className!);
                    break;
                case BinaryTypeClass:
                    writer.Write(m.className!);
                    writer.Write(m.classLibraryId);
                    break;
            }
        }
        if (libraryId is { } id)
        {
            writer.Write(id);
        }
    }

    /// <summary>A class record that reuses the metadata of an earlier one; member values follow.</summary>
    public void ClassWithId(int objectId, int metadataId)
    {
        writer.Write((byte)1);
        writer.Write(objectId);
        writer.Write(metadataId);
    }

    public void String(int objectId, string value)
    {
        writer.Write((byte)6);
        writer.Write(objectId);
        writer.Write(value);
    }

    /// <summary>A single-dimension array of class or system-class elements; element records follow.</summary>
    public void ClassArray(int objectId, int length, string elementClass, int? libraryId)
    {
        writer.Write((byte)7);
        writer.Write(objectId);
        writer.Write((byte)0);
        writer.Write(1);
        writer.Write(length);
        if (libraryId is { } id)
        {
            writer.Write(BinaryTypeClass);
            writer.Write(elementClass);
            writer.Write(id);
        }
        else
        {
            writer.Write(BinaryTypeSystemClass);
            writer.Write(elementClass);
        }
    }

    public void Reference(int objectId)
    {
        writer.Write((byte)9);
        writer.Write(objectId);
    }

    public void Null() => writer.Write((byte)10);

    public void Nulls(int count)
    {
        if (count == 1)
        {
            Null();
        }
        else if (count < 256)
        {
            writer.Write((byte)13);
            writer.Write((byte)count);
        }
        else
        {
            writer.Write((byte)14);
            writer.Write(count);
        }
    }

    public void End() => writer.Write((byte)11);

    // Raw member values of primitive members, written inline after their class record.
    public void Value(byte value) => writer.Write(value);

    public void Value(sbyte value) => writer.Write(value);

    public void Value(short value) => writer.Write(value);

    public void Value(int value) => writer.Write(value);

    public void Value(bool value) => writer.Write(value);

    public byte[] ToArray()
    {
        writer.Flush();
        return buffer.ToArray();
    }

    public void Dispose()
    {
        writer.Dispose();
        buffer.Dispose();
    }

    /// <summary>One member of a class record: its name and its NRBF type.</summary>
    public readonly record struct Member(string name, byte binaryType, byte primitive = 0, string? className = null, int classLibraryId = 0)
    {
        public static Member Primitive(string name, byte primitive) => new(name, BinaryTypePrimitive, primitive);

        public static Member Text(string name) => new(name, BinaryTypeString);

        public static Member SystemClass(string name, string className) => new(name, BinaryTypeSystemClass, className: className);

        public static Member Class(string name, string className, int libraryId) => new(name, BinaryTypeClass, className: className, classLibraryId: libraryId);
    }
}
