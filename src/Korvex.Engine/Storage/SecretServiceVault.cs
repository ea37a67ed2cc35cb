/*
 * Stores, finds and deletes text secrets by sending D-Bus method calls to the Secret Service.
 * TryConnect is the only way to an instance: it connects, opens a session and checks the default
 * collection, and returns null on any failure so that the caller can choose another vault. Get,
 * Set and Delete then block on private methods that each build and send one message, and they turn
 * exceptions into a log line plus null or false. The session path and the connection live as long
 * as the vault, and Dispose closes the connection.
 */
using Korvex.Engine.Core;
using Tmds.DBus.Protocol;

namespace Korvex.Engine.Storage;

/// <summary>
/// Secrets in the desktop's keyring through the freedesktop Secret Service on the session bus (GNOME Keyring,
/// KWallet and others speak it). Items carry the application's name, the storage folder they belong to and the
/// key as attributes, so two data folders never sign each other in. Only an unlocked default collection is used:
/// the game never pops up an unlock prompt on its own.
/// </summary>
public sealed class SecretServiceVault : ICredentialVault, IDisposable
{
    public const string BusName = "org.freedesktop.secrets";
    public const string ServicePath = "/org/freedesktop/secrets";
    public const string DefaultCollectionPath = "/org/freedesktop/secrets/aliases/default";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string ItemInterface = "org.freedesktop.Secret.Item";

    // The frame waits for the keyring; a service that hangs must not hang the menu with it.
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(3);

    private readonly DBusConnection connection;
    /// <summary>
    /// Object path returned by OpenSession. Reading and creating a secret both have to name it, and
    /// it belongs to this connection.
    /// </summary>
    private readonly string session;
    private readonly string application;
    /// <summary>
    /// Matched by the service as plain text, so the same folder must be spelled the same way each
    /// time; ProtectedStorage passes the full path for this.
    /// </summary>
    private readonly string scope;

    /// <summary>
    /// Takes over a connection that is already open, with a session made on it; from here on
    /// Dispose is what closes it.
    /// </summary>
    private SecretServiceVault(DBusConnection connection, string session, string application, string scope)
    {
        this.connection = connection;
        this.session = session;
        this.application = application;
        this.scope = scope;
    }

    public string Kind => "the desktop keyring";

    /// <summary>The vault on the bus at <paramref name="address"/>, or null when no usable Secret Service answers there.</summary>
    public static SecretServiceVault? TryConnect(string? address, string application, string scope)
    {
        // No address means there is no session bus to try, so this returns without a log line.
        if (string.IsNullOrWhiteSpace(address))
        {
            return null;
        }
        DBusConnection? connection = null;
        try
        {
            connection = new DBusConnection(address);
            Wait(connection.ConnectAsync().AsTask());
            var session = Wait(OpenSessionAsync(connection));
            var vault = new SecretServiceVault(connection, session, application, scope);
            // An error reply or a timeout here does not count as locked; it throws and ends in the
            // catch below.
            if (!Wait(vault.DefaultCollectionUnlockedAsync()))
            {
                Log.Info("The desktop keyring is locked; the login is kept in a private file instead.");
                connection.Dispose();
                return null;
            }
            return vault;
        }
        catch (Exception e)
        {
            Log.Info($"No desktop keyring to keep the login in ({e.GetType().Name}); a private file is used instead.");
            // Still null when the constructor itself threw, for example on a malformed address.
            connection?.Dispose();
            return null;
        }
    }

    /// <summary>
    /// Null stands both for a key that is not there and for a failed call; only the log tells them
    /// apart. The search and the read each have their own time limit, so the worst case is about 6
    /// seconds, not 3.
    /// </summary>
    public string? Get(string key)
    {
        try
        {
            var item = Wait(FindItemAsync(key));
            return item is null ? null : Wait(GetSecretAsync(item));
        }
        catch (Exception e)
        {
            Log.Warning($"The desktop keyring could not be read ({e.GetType().Name}).");
            return null;
        }
    }

    public bool Set(string key, string value)
    {
        try
        {
            Wait(CreateItemAsync(key, value));
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"The desktop keyring could not keep the login ({e.GetType().Name}).");
            return false;
        }
    }

    public void Delete(string key)
    {
        try
        {
            // A search yields one item at a time, so this repeats until nothing matches: two
            // matching items take three searches and two deletions. Each deletion must finish
            // before the next search, or the same item could be found again.
            while (Wait(FindItemAsync(key)) is { } item)
            {
                Wait(DeleteItemAsync(item));
            }
        }
        catch (Exception e)
        {
            Log.Warning($"The desktop keyring could not forget the login ({e.GetType().Name}).");
        }
    }

    public void Dispose() => connection.Dispose();

    /// <summary>
    /// Blocks the calling thread for at most CallTimeout, then throws TimeoutException. The timeout
    /// ends only the wait and does not cancel the call, so a request already sent may still take
    /// effect. GetResult rethrows the original exception instead of an AggregateException, which
    /// keeps the type names in the log useful.
    /// </summary>
    private static T Wait<T>(Task<T> task) => task.WaitAsync(CallTimeout).GetAwaiter().GetResult();

    private static void Wait(Task task) => task.WaitAsync(CallTimeout).GetAwaiter().GetResult();

    private static Task<string> OpenSessionAsync(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        // The signature must match the writes that follow in type and order: "sv" is a string (the
        // algorithm) and a variant (its input).
        writer.WriteMethodCallHeader(destination: BusName, path: ServicePath, @interface: ServiceInterface, member: "OpenSession", signature: "sv");
        // "plain": the secret crosses the session bus, which only this user can connect to, unencrypted.
        writer.WriteString("plain");
        writer.WriteVariantString("");
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            // The body is read in sequence, so the algorithm's output has to be consumed to reach
            // the session path behind it.
            reader.ReadVariantValue();
            return reader.ReadObjectPathAsString();
        }, null);
    }

    private Task<bool> DefaultCollectionUnlockedAsync()
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: BusName, path: DefaultCollectionPath, @interface: "org.freedesktop.DBus.Properties", member: "Get", signature: "ss");
        writer.WriteString(CollectionInterface);
        writer.WriteString("Locked");
        // The property says "locked" and the method answers "unlocked", hence the negation.
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => !m.GetBodyReader().ReadVariantValue().GetBool(), null);
    }

    /// <summary>
    /// Writes the a{ss} dictionary for both search and creation. The writer is a struct that tracks
    /// its own position, so it is passed by ref to let the caller continue after the dictionary.
    /// </summary>
    private void WriteAttributes(ref MessageWriter writer, string key)
    {
        var dict = writer.WriteDictionaryStart();
        foreach (var (name, value) in Attributes(key))
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString(name);
            writer.WriteString(value);
        }
        writer.WriteDictionaryEnd(dict);
    }

    /// <summary>
    /// Search and creation must use the same names and values, or a stored item is not found again.
    /// Changing any of them also leaves items already in users' keyrings out of reach.
    /// </summary>
    private (string, string)[] Attributes(string key) => [("application", application), ("scope", scope), ("key", key)];

    private async Task<string?> FindItemAsync(string key)
    {
        // Disposed by hand in the finally block, because a using variable cannot be passed by ref
        // to WriteAttributes.
        var writer = connection.GetMessageWriter();
        MessageBuffer message;
        try
        {
            writer.WriteMethodCallHeader(destination: BusName, path: ServicePath, @interface: ServiceInterface, member: "SearchItems", signature: "a{ss}");
            WriteAttributes(ref writer, key);
            message = writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
        var found = await connection.CallMethodAsync(message, static (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            // SearchItems replies with two arrays, unlocked items and then locked ones. Only the
            // first is read, so a locked item counts as not found.
            var unlocked = reader.ReadArrayOfObjectPath();
            return unlocked.Length > 0 ? unlocked[0].ToString() : null;
        }, null).ConfigureAwait(false);
        return found;
    }

    private Task<string> GetSecretAsync(string item)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: BusName, path: item, @interface: ItemInterface, member: "GetSecret", signature: "o");
        writer.WriteObjectPath(session);
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            // The secret is a struct of session path, parameters, value and content type, and
            // structs start on an 8-byte boundary. The two reads after this only move past the
            // fields in front of the value.
            reader.AlignStruct();
            reader.ReadObjectPath();
            reader.ReadArrayOfByte();
            var value = reader.ReadArrayOfByte();
            return System.Text.Encoding.UTF8.GetString(value);
        }, null);
    }

    private Task CreateItemAsync(string key, string value)
    {
        var writer = connection.GetMessageWriter();
        MessageBuffer message;
        try
        {
            // Three arguments: the properties a{sv}, the secret struct (oayays) and the replace
            // flag b. The writes below must keep this order.
            writer.WriteMethodCallHeader(destination: BusName, path: DefaultCollectionPath, @interface: CollectionInterface, member: "CreateItem", signature: "a{sv}(oayays)b");
            var props = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString(ItemInterface + ".Label");
            writer.WriteVariantString($"{application} ({key})");
            writer.WriteDictionaryEntryStart();
            writer.WriteString(ItemInterface + ".Attributes");
            // This variant holds a dictionary, so its signature is written by hand, directly
            // before the content.
            writer.WriteSignature("a{ss}");
            WriteAttributes(ref writer, key);
            writer.WriteDictionaryEnd(props);
            writer.WriteStructureStart();
            writer.WriteObjectPath(session);
            writer.WriteArray(Array.Empty<byte>());
            writer.WriteArray(System.Text.Encoding.UTF8.GetBytes(value));
            writer.WriteString("text/plain; charset=utf8");
            // The replace flag: an item with the same attributes is overwritten, so setting a key
            // again does not pile up duplicates.
            writer.WriteBool(true);
            message = writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
        return connection.CallMethodAsync(message);
    }

    private Task DeleteItemAsync(string item)
    {
        using var writer = connection.GetMessageWriter();
        // Addressed to the item's own path, as returned by the search, and not to the service; the
        // call takes no arguments, hence the empty signature.
        writer.WriteMethodCallHeader(destination: BusName, path: item, @interface: ItemInterface, member: "Delete", signature: "");
        return connection.CallMethodAsync(writer.CreateMessage());
    }
}
