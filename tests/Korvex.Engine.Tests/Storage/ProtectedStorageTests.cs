/*
 * Checks the two places where protected texts can be kept: a file that only the user can read, and
 * the desktop keyring reached over D-Bus. The file tests work in a temporary folder and open new
 * vault objects to stand for new runs. The keyring test starts a private bus, puts
 * FakeSecretService on it under the real service's name, and lets SecretServiceVault talk to it as
 * a client. The vault's calls then arrive in HandleMethodAsync, which keeps the items in memory
 * where the test can inspect them.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Korvex.Engine.Storage;
using Tmds.DBus.Protocol;

namespace Korvex.Engine.Tests.Storage;

// File modes and the session bus are the Linux side of the protected storage.
[UnsupportedOSPlatform("windows")]
public sealed class ProtectedStorageTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("korvex-vault-").FullName;

    /// <summary>
    /// The static storage is closed before its folder is removed, so that it does not stay open on
    /// a deleted folder for the next test.
    /// </summary>
    public void Dispose()
    {
        ProtectedStorage.Close();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void TheFileVaultIsReadableOnlyByTheUserAndKeepsItsTextsAcrossRuns()
    {
        var vault = new UserOnlyFileVault(folder);
        Assert.True(vault.Set("email", "runner@example.org"));
        Assert.True(vault.Set("hash", "c2VjcmV0LWhhc2gtb2YtMjAtYnl0ZXM="));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(vault.path));

        // A second object on the same folder has to read the texts from disk, as a new run would.
        var again = new UserOnlyFileVault(folder);
        Assert.Equal("runner@example.org", again.Get("email"));
        again.Delete("hash");
        Assert.Null(new UserOnlyFileVault(folder).Get("hash"));
        // Deleting a key must leave the file mode as strict as it was after the first write.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(vault.path));
    }

    [Fact]
    public void AFileOthersCouldReadIsMadePrivateAndABrokenOneIsIgnored()
    {
        var path = Path.Combine(folder, UserOnlyFileVault.FileName);
        File.WriteAllText(path, "{\"email\":\"a@b.cd\"}");
        // Owner read and write plus read for group and others, that is 0644. After the vault has
        // read the file, the mode must be 0600.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Equal("a@b.cd", new UserOnlyFileVault(folder).Get("email"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        // Text that cannot be parsed counts as having no entries: Get returns null and does not
        // throw.
        File.WriteAllText(path, "{not json");
        Assert.Null(new UserOnlyFileVault(folder).Get("email"));
    }

    [Fact]
    public void WithoutASessionBusTheStorageIsTheFile()
    {
        // Neither a missing address nor a socket that does not exist may throw. Null tells the
        // caller that there is no keyring to use.
        Assert.Null(SecretServiceVault.TryConnect(null, "Korvex", folder));
        Assert.Null(SecretServiceVault.TryConnect("unix:path=/nonexistent/bus", "Korvex", folder));
        ProtectedStorage.Open(folder, useDesktopKeyring: false);
        Assert.IsType<UserOnlyFileVault>(ProtectedStorage.current);
        Assert.True(ProtectedStorage.SetString("email", "x@y.zz"));
        Assert.True(File.Exists(Path.Combine(folder, UserOnlyFileVault.FileName)));
    }

    [SkippableFact]
    public async Task TheKeyringVaultStoresFindsAndForgetsItemsThroughTheSecretService()
    {
        Skip.IfNot(File.Exists("/usr/bin/dbus-daemon"), "no dbus-daemon to run a private session bus");
        // Locals declared with using are disposed in reverse order, so the service closes its
        // connection before the bus is killed.
        using var bus = PrivateBus.Start();
        using var service = await FakeSecretService.StartAsync(bus.Address);

        using (var vault = SecretServiceVault.TryConnect(bus.Address, "Korvex", folder))
        {
            Assert.NotNull(vault);
            Assert.Null(vault.Get("email"));
            Assert.True(vault.Set("email", "runner@example.org"));
            // Setting the same key again must replace the item and not add a second one, which the
            // single entry in service.Items confirms.
            Assert.True(vault.Set("email", "second@example.org"));
            Assert.Equal("second@example.org", vault.Get("email"));
            Assert.Single(service.Items);
            // These three attributes together identify an item. The scope is the data folder,
            // which keeps installations with different folders apart in one keyring.
            Assert.Equal(new Dictionary<string, string> { ["application"] = "Korvex", ["scope"] = folder, ["key"] = "email" }, service.Items.Values.Single().attributes);
        }
        // Another data folder is another scope: it does not see this folder's login.
        using (var other = SecretServiceVault.TryConnect(bus.Address, "Korvex", folder + "-other"))
        {
            Assert.Null(other!.Get("email"));
        }
        using (var vault = SecretServiceVault.TryConnect(bus.Address, "Korvex", folder))
        {
            vault!.Delete("email");
            Assert.Null(vault.Get("email"));
            Assert.Empty(service.Items);
        }
        // With the collection reported as locked, TryConnect gives up and returns null, even
        // though the bus and the service still answer.
        service.Locked = true;
        Assert.Null(SecretServiceVault.TryConnect(bus.Address, "Korvex", folder));
    }

    /// <summary>A session bus of the test's own, so the test never touches the keyring of whoever runs it.</summary>
    private sealed class PrivateBus : IDisposable
    {
        private readonly Process process;

        private PrivateBus(Process process, string address)
        {
            this.process = process;
            Address = address;
        }

        public string Address { get; }

        /// <summary>
        /// The daemon stays in the foreground, so the process started here is the one that Dispose
        /// kills. It prints its address on standard output, and ReadLine waits for that line. A
        /// null line means the output ended first, which becomes an exception.
        /// </summary>
        public static PrivateBus Start()
        {
            var start = new ProcessStartInfo("/usr/bin/dbus-daemon", "--session --nofork --nopidfile --print-address=1") { RedirectStandardOutput = true };
            var process = Process.Start(start)!;
            var address = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address");
            return new PrivateBus(process, address.Trim());
        }

        public void Dispose()
        {
            process.Kill();
            // Kill only requests the end of the process, so wait until it has really exited.
            process.WaitForExit();
            process.Dispose();
        }
    }

    /// <summary>Just enough of the Secret Service for the vault: sessions, a default collection, items with attributes.</summary>
    private sealed class FakeSecretService : IPathMethodHandler, IDisposable
    {
        private readonly DBusConnection connection;
        /// <summary>
        /// Numbers the item paths. It is raised before use, so the first item ends in /1.
        /// </summary>
        private int next;

        private FakeSecretService(DBusConnection connection) => this.connection = connection;

        /// <summary>
        /// Stored items by their D-Bus object path, the same path a client later calls GetSecret or
        /// Delete on.
        /// </summary>
        public Dictionary<string, (Dictionary<string, string> attributes, byte[] secret)> Items { get; } = [];

        public bool Locked { get; set; }

        public string Path => SecretServiceVault.ServicePath;

        /// <summary>
        /// Calls go to the service path and also to the collection and item paths below it, and
        /// this one handler answers them all.
        /// </summary>
        public bool HandlesChildPaths => true;

        public static async Task<FakeSecretService> StartAsync(string address)
        {
            var connection = new DBusConnection(address);
            await connection.ConnectAsync();
            var service = new FakeSecretService(connection);
            // The handler is in place before the name is requested, so a client that finds the
            // service by name also finds something that answers.
            connection.AddMethodHandler(service);
            await connection.RequestNameAsync(SecretServiceVault.BusName);
            return service;
        }

        public void Dispose() => connection.Dispose();

        /// <summary>
        /// Chooses by member name alone, without checking the interface. The path matters only for
        /// GetSecret and Delete, where it names the item. The signature given to each reply writer
        /// must match the values written after it, in type and order.
        /// </summary>
        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            var path = request.PathAsString ?? "";
            switch (request.MemberAsString)
            {
                case "OpenSession":
                {
                    using var w = context.CreateReplyWriter("vo");
                    w.WriteVariantString("");
                    w.WriteObjectPath("/org/freedesktop/secrets/session/1");
                    context.Reply(w.CreateMessage());
                    break;
                }
                // A property read. Whatever property is asked for, the answer is the Locked flag.
                case "Get":
                {
                    using var w = context.CreateReplyWriter("v");
                    w.WriteVariantBool(Locked);
                    context.Reply(w.CreateMessage());
                    break;
                }
                case "SearchItems":
                {
                    var reader = request.GetBodyReader();
                    var wanted = new Dictionary<string, string>();
                    var end = reader.ReadDictionaryStart();
                    while (reader.HasNext(end))
                    {
                        wanted[reader.ReadString()] = reader.ReadString();
                    }
                    // An item matches when it has every wanted attribute with the same value;
                    // further attributes on the item do not matter. A missing attribute gives null
                    // and so fails the comparison.
                    var found = Items.Where(i => wanted.All(a => i.Value.attributes.GetValueOrDefault(a.Key) == a.Value)).Select(i => i.Key).ToArray();
                    using var w = context.CreateReplyWriter("aoao");
                    // The reply has two lists, unlocked items and then locked ones. Matches are
                    // reported as unlocked, and the second list stays empty.
                    w.WriteArray(found.Select(f => new ObjectPath(f)).ToArray());
                    w.WriteArray(Array.Empty<ObjectPath>());
                    context.Reply(w.CreateMessage());
                    break;
                }
                case "CreateItem":
                {
                    var reader = request.GetBodyReader();
                    var attributes = new Dictionary<string, string>();
                    var end = reader.ReadDictionaryStart();
                    while (reader.HasNext(end))
                    {
                        var key = reader.ReadString();
                        var value = reader.ReadVariantValue();
                        // Property names carry their interface as a prefix, so only the ending is
                        // compared. Other properties, such as a label, are read and dropped.
                        if (key.EndsWith(".Attributes", StringComparison.Ordinal))
                        {
                            attributes = value.GetDictionary<string, string>();
                        }
                    }
                    // The secret is a struct of session path, parameters, value and content type,
                    // and D-Bus aligns structs to 8 bytes. The reader only moves forward, so the
                    // unused fields must still be read, in this order, to reach the value and then
                    // the replace flag.
                    reader.AlignStruct();
                    reader.ReadObjectPath();
                    reader.ReadArrayOfByte();
                    var secret = reader.ReadArrayOfByte();
                    reader.ReadString();
                    var replace = reader.ReadBool();
                    // Replacing needs exactly the same attributes: the counts must agree as well
                    // as the values. With no match, FirstOrDefault yields an empty pair whose Key
                    // is null, so a new path is made below. Setting "email" twice therefore reuses
                    // /1.
                    var existing = replace ? Items.FirstOrDefault(i => i.Value.attributes.Count == attributes.Count && i.Value.attributes.All(a => attributes.GetValueOrDefault(a.Key) == a.Value)).Key : null;
                    var item = existing ?? $"/org/freedesktop/secrets/collection/login/{++next}";
                    Items[item] = (attributes, secret);
                    using var w = context.CreateReplyWriter("oo");
                    w.WriteObjectPath(item);
                    // The path "/" says that no prompt is needed, so the client can go on at once.
                    w.WriteObjectPath("/");
                    context.Reply(w.CreateMessage());
                    break;
                }
                // The guard also looks up the item. An unknown path falls through to the
                // unknown-method error.
                case "GetSecret" when Items.TryGetValue(path, out var entry):
                {
                    using var w = context.CreateReplyWriter("(oayays)");
                    w.WriteStructureStart();
                    w.WriteObjectPath("/org/freedesktop/secrets/session/1");
                    w.WriteArray(Array.Empty<byte>());
                    w.WriteArray(entry.secret);
                    w.WriteString("text/plain");
                    context.Reply(w.CreateMessage());
                    break;
                }
                // The removal happens inside the guard, so this case runs only when there was an
                // item to delete.
                case "Delete" when Items.Remove(path):
                {
                    using var w = context.CreateReplyWriter("o");
                    w.WriteObjectPath("/");
                    context.Reply(w.CreateMessage());
                    break;
                }
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return ValueTask.CompletedTask;
        }
    }
}
