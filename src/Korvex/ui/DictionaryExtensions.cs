/*
 * Formats a dictionary as one line of text with the invariant culture, so numbers look alike on
 * every machine: a key a with value 1.5 gives {a='1.5'}, and an empty dictionary gives {}.
 */
using System.Globalization;

#pragma warning disable CA1050 // The dump is wanted everywhere without an import, as the request layer's log uses it.
public static class DictionaryExtensions
#pragma warning restore CA1050
{
    /// <summary>"{key='value',…}" in the dictionary's order, for log lines.</summary>
    public static string ToDebugString<TKey, TValue>(this IDictionary<TKey, TValue> dictionary)
        => "{" + string.Join(",", dictionary.Select(kv => string.Format(CultureInfo.InvariantCulture, "{0}='{1}'", kv.Key, kv.Value))) + "}";
}
