/*
 * Builds a binary-serialisation stream in memory through chained calls, each of which writes its
 * bytes at once and returns the same instance. Record methods write a one-byte record kind through
 * Rec and then their fields; member values come from later calls, in the order the class record
 * named them. P, S, Sys and C describe members for Class to write. Ids, counts and lengths go out
 * as given, so the caller keeps the stream well formed or breaks it on purpose.
 */
using System.Text;

namespace Korvex.Tests.Level;

/// <summary>
/// Hand-written NRBF streams, record by record, independent of the game's own writer, so a fixture can
/// take forms the writer never emits: untyped class records, forward references, null runs, bad lengths.
/// </summary>
internal sealed class NrbfFixture
{
    public const string Mscorlib = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    public const string DictionaryClass = "System.Collections.Generic.Dictionary`2[[System.String, " + Mscorlib + "],[System.Byte, " + Mscorlib + "]]";
    public const string PairClass = "System.Collections.Generic.KeyValuePair`2[[System.String, " + Mscorlib + "],[System.Byte, " + Mscorlib + "]]";
    public const string ComparerClass = "System.Collections.Generic.GenericEqualityComparer`1[[System.String, " + Mscorlib + "]]";
    public const string OldLibrary = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string ListClass = "System.Collections.Generic.List`1[[BrowserLevel, " + OldLibrary + "]]";

    private readonly MemoryStream stream = new();
    private readonly BinaryWriter w;

    public NrbfFixture()
    {
        // BinaryWriter writes integers little-endian and puts a string's UTF-8 byte count before
        // it in 7-bit groups, which is the form NRBF uses.
        w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
    }

    public byte[] Bytes
    {
        get
        {
            // ToArray copies what has been written so far, so the bytes can be taken midway and
            // the chain continued.
            w.Flush();
            return stream.ToArray();
        }
    }

    public static (string name, byte type, object? info) P(string name, byte primitive) => (name, 0, primitive);

    public static (string name, byte type, object? info) S(string name) => (name, 1, null);

    public static (string name, byte type, object? info) Sys(string name, string className) => (name, 3, className);

    /// <summary>
    /// The name and library id travel as one boxed tuple, which the last case in Class unpacks
    /// again.
    /// </summary>
    public static (string name, byte type, object? info) C(string name, string className, int library) => (name, 4, (className, library));

    /// <summary>
    /// The fields are the root object's id, the header id and version 1.0; root must match the id
    /// of the record meant as the result.
    /// </summary>
    public NrbfFixture Header(int root = 1) => Rec(0).I32(root).I32(-1).I32(1).I32(0);

    public NrbfFixture Library(int id, string name) => Rec(12).I32(id).Str(name);

    /// <summary>
    /// The format keeps all names together, then all type bytes, then the extra info, hence three
    /// passes. P("a", 2) and S("b") give the names a and b, the types 0 and 1, and then a single 2,
    /// because a string member has null info and matches no case.
    /// </summary>
    public NrbfFixture Class(int id, string name, int? library, params (string name, byte type, object? info)[] members)
    {
        Rec(library is null ? (byte)4 : (byte)5).I32(id).Str(name).I32(members.Length);
        foreach (var m in members)
        {
            Str(m.name);
        }
        foreach (var m in members)
        {
            w.Write(m.type);
        }
        foreach (var m in members)
        {
            switch (m.info)
            {
                case byte primitive:
                    w.Write(primitive);
                    break;
                case string className:
                    Str(className);
                    break;
                case (string className, int lib):
                    Str(className).I32(lib);
                    break;
            }
        }
        return library is { } l ? I32(l) : this;
    }

    /// <summary>A class record without member types; every value that follows must be a record.</summary>
    public NrbfFixture Untyped(int id, string name, int? library, params string[] members)
    {
        Rec(library is null ? (byte)2 : (byte)3).I32(id).Str(name).I32(members.Length);
        foreach (var m in members)
        {
            Str(m);
        }
        return library is { } l ? I32(l) : this;
    }

    /// <summary>
    /// Takes its member layout from the earlier class record whose id is metadata, so only the
    /// values follow.
    /// </summary>
    public NrbfFixture WithId(int id, int metadata) => Rec(1).I32(id).I32(metadata);

    public NrbfFixture Array(int id, int length, string element, int? library)
    {
        Rec(7).I32(id).U8(0).I32(1).I32(length);
        return library is { } l ? U8(4).Str(element).I32(l) : U8(3).Str(element);
    }

    public NrbfFixture String(int id, string value) => Rec(6).I32(id).Str(value);

    public NrbfFixture Typed(byte primitive, Action<BinaryWriter> value)
    {
        Rec(8).U8(primitive);
        value(w);
        return this;
    }

    public NrbfFixture Ref(int id) => Rec(9).I32(id);

    public NrbfFixture Null() => Rec(10);

    /// <summary>
    /// The short record holds its count in one byte: 255 nulls still use it, 256 need the four-byte
    /// form.
    /// </summary>
    public NrbfFixture Nulls(int count) => count < 256 ? Rec(13).U8((byte)count) : Rec(14).I32(count);

    public NrbfFixture End() => Rec(11);

    public NrbfFixture U8(byte v)
    {
        w.Write(v);
        return this;
    }

    public NrbfFixture I8(sbyte v)
    {
        w.Write(v);
        return this;
    }

    public NrbfFixture I16(short v)
    {
        w.Write(v);
        return this;
    }

    public NrbfFixture I32(int v)
    {
        w.Write(v);
        return this;
    }

    public NrbfFixture Bool(bool v)
    {
        w.Write(v);
        return this;
    }

    public NrbfFixture Str(string v)
    {
        w.Write(v);
        return this;
    }

    public NrbfFixture Raw(params byte[] bytes)
    {
        w.Write(bytes);
        return this;
    }

    private NrbfFixture Rec(byte kind) => U8(kind);
}
