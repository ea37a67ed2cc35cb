using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Korvex;

/// <summary>
/// A tile's property map, which never changes once made. Almost every tile of a level carries an empty
/// map, and all of them share <see cref="Empty"/> instead of holding one each; a map that can be shared
/// must not be writable, so code that edits properties (the builder) copies them into a map of its own
/// and makes a new one of these when it saves. Entries keep the order they were given in, which is the
/// order both encodings write them. Keys compare ordinally.
/// </summary>
[CollectionBuilder(typeof(TileProperties), nameof(Create))]
public sealed class TileProperties : IReadOnlyDictionary<string, byte>
{
    /// <summary>Maps up to this size are searched in order; a key hash would cost more than it saves.</summary>
    private const int LinearSearchLimit = 8;

    private readonly KeyValuePair<string, byte>[] entries;

    /// <summary>Positions by key, only for maps too large to search in order (no level the game writes has one).</summary>
    private readonly Dictionary<string, int>? index;

    private TileProperties(KeyValuePair<string, byte>[] entries, Dictionary<string, int>? index)
    {
        this.entries = entries;
        this.index = index;
    }

    /// <summary>The one empty map every tile without properties shares.</summary>
    public static TileProperties Empty { get; } = new([], null);

    public int Count => entries.Length;

    /// <summary>The entries in their order, for the encoders.</summary>
    public ReadOnlySpan<KeyValuePair<string, byte>> Entries => entries;

    public IEnumerable<string> Keys => entries.Select(e => e.Key);

    public IEnumerable<byte> Values => entries.Select(e => e.Value);

    public byte this[string key] => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"The tile has no property \"{key}\".");

    /// <summary>A map of <paramref name="items"/> in their order; a key given twice is an error.</summary>
    public static TileProperties Create(ReadOnlySpan<KeyValuePair<string, byte>> items)
    {
        if (items.IsEmpty)
        {
            return Empty;
        }
        var copy = items.ToArray();
        foreach (var (key, _) in copy)
        {
            ArgumentNullException.ThrowIfNull(key, nameof(items));
        }
        return TryCreate(copy, out var map, out var duplicate)
            ? map
            : throw new ArgumentException($"Property \"{duplicate}\" is given twice.", nameof(items));
    }

    /// <summary>A copy of <paramref name="map"/> in its enumeration order: later changes to the dictionary do not reach it.</summary>
    [return: NotNullIfNotNull(nameof(map))]
    public static TileProperties? From(IReadOnlyDictionary<string, byte>? map)
    {
        if (map is null)
        {
            return null;
        }
        if (map is TileProperties same)
        {
            return same;
        }
        if (map.Count == 0)
        {
            return Empty;
        }
        return TryCreate(map.ToArray(), out var copy, out var duplicate)
            ? copy
            : throw new ArgumentException($"Property \"{duplicate}\" is given twice.", nameof(map));
    }

    /// <summary>A copy of a dictionary, as <see cref="From"/>; lets the builder, tools and tests hand a tile the map they built.</summary>
    [return: NotNullIfNotNull(nameof(map))]
    public static implicit operator TileProperties?(Dictionary<string, byte>? map) => From(map);

    /// <summary>
    /// Takes <paramref name="owned"/> as the map's entries without copying (the caller gives it up), or
    /// names the first key that appears twice.
    /// </summary>
    internal static bool TryCreate(KeyValuePair<string, byte>[] owned, [NotNullWhen(true)] out TileProperties? map, [NotNullWhen(false)] out string? duplicate)
    {
        map = null;
        duplicate = null;
        if (owned.Length == 0)
        {
            map = Empty;
            return true;
        }
        if (owned.Length <= LinearSearchLimit)
        {
            for (var i = 1; i < owned.Length; i++)
            {
                for (var j = 0; j < i; j++)
                {
                    if (string.Equals(owned[i].Key, owned[j].Key, StringComparison.Ordinal))
                    {
                        duplicate = owned[i].Key;
                        return false;
                    }
                }
            }
            map = new TileProperties(owned, null);
            return true;
        }
        var index = new Dictionary<string, int>(owned.Length, StringComparer.Ordinal);
        for (var i = 0; i < owned.Length; i++)
        {
            if (!index.TryAdd(owned[i].Key, i))
            {
                duplicate = owned[i].Key;
                return false;
            }
        }
        map = new TileProperties(owned, index);
        return true;
    }

    public bool TryGetValue(string key, out byte value)
    {
        if (index is not null)
        {
            var found = index.TryGetValue(key, out var at);
            value = found ? entries[at].Value : default;
            return found;
        }
        foreach (var entry in entries)
        {
            if (string.Equals(entry.Key, key, StringComparison.Ordinal))
            {
                value = entry.Value;
                return true;
            }
        }
        value = default;
        return false;
    }

    public bool ContainsKey(string key) => TryGetValue(key, out _);

    /// <summary>Walks the entries in their order without allocating.</summary>
    public ArraySegment<KeyValuePair<string, byte>>.Enumerator GetEnumerator() => new ArraySegment<KeyValuePair<string, byte>>(entries).GetEnumerator();

    IEnumerator<KeyValuePair<string, byte>> IEnumerable<KeyValuePair<string, byte>>.GetEnumerator() => ((IEnumerable<KeyValuePair<string, byte>>)entries).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => entries.GetEnumerator();
}
