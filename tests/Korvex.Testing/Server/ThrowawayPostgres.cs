/*
 * Gives tests a PostgreSQL server and as many empty databases on it as they ask for. StartAsync
 * either wraps the server named by the environment variable or runs initdb and pg_ctl through
 * RunAsync in a new folder. CreateDatabaseAsync then works the same way for both, through the
 * admin connection. DisposeAsync stops and deletes only a cluster that was started here, which it
 * recognises by a non-null folder and pgCtl.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Korvex.Server.Tests;

/// <summary>
/// A PostgreSQL cluster of its own in a temporary folder on a free loopback port, for tests and the
/// load benchmark; or, when KORVEX_TEST_POSTGRES holds a connection string, that server instead.
/// </summary>
public sealed class ThrowawayPostgres : IAsyncDisposable
{
    private readonly string? folder;
    private readonly (string File, string ArgumentsPrefix)? pgCtl;
    private readonly string adminConnection;
    private int databases;

    private ThrowawayPostgres(string adminConnection, string? folder, (string, string)? pgCtl)
    {
        this.adminConnection = adminConnection;
        this.folder = folder;
        this.pgCtl = pgCtl;
    }

    /// <summary>Starts a cluster; the error says why when none can be had.</summary>
    public static async Task<(ThrowawayPostgres? Server, string? Error)> StartAsync()
    {
        if (Environment.GetEnvironmentVariable("KORVEX_TEST_POSTGRES") is { Length: > 0 } given)
        {
            // The two nulls mark the server as not owned, so DisposeAsync leaves it running and
            // its databases in place.
            return (new ThrowawayPostgres(given, null, null), null);
        }
        // Versions are compared as path text and the last one wins, so 16 is chosen over 15.
        var bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb"))).OrderDescending().FirstOrDefault()
            : null;
        if (bin is null)
        {
            return (null, "PostgreSQL is not installed (no /usr/lib/postgresql/*/bin/initdb) and KORVEX_TEST_POSTGRES is not set.");
        }
        var folder = Path.Combine(Path.GetTempPath(), "korvex-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        // initdb refuses to run as root, so a root test run hands the cluster to the postgres user.
        var asRoot = Environment.UserName == "root";
        if (asRoot)
        {
            // The postgres user must own the folder, because the data, the log and the server's
            // socket are all created inside it.
            await RunAsync("chown", $"postgres \"{folder}\"");
        }
        (string File, string ArgumentsPrefix) Tool(string name)
        {
            var path = Path.Combine(bin, name);
            return asRoot ? ("runuser", $"-u postgres -- \"{path}\" ") : (path, "");
        }
        var port = FreePort();
        var initdb = Tool("initdb");
        var pgCtl = Tool("pg_ctl");
        var data = Path.Combine(folder, "data");
        // Trust authentication is why the connection string built below carries no password.
        var (ok, output) = await RunAsync(initdb.File, initdb.ArgumentsPrefix + $"-D \"{data}\" -A trust -U korvex --no-sync -E UTF8");
        // The -w switch waits up to 60 seconds for the server to be ready, so callers can connect
        // at once. The -l switch sends the server's output to a log file; otherwise the running
        // server would keep the redirected pipes open and the reads in RunAsync would not end.
        if (ok)
        {
            (ok, output) = await RunAsync(pgCtl.File, pgCtl.ArgumentsPrefix +
                $"-D \"{data}\" -l \"{Path.Combine(folder, "log")}\" -w -t 60 -o \"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300\" start");
        }
        if (!ok)
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
            return (null, "PostgreSQL could not be started: " + output.Trim());
        }
        var server = new ThrowawayPostgres($"Host=127.0.0.1;Port={port};Username=korvex;Database=postgres", folder, pgCtl);
        return (server, null);
    }

    /// <summary>A new empty database and its connection string.</summary>
    public async Task<string> CreateDatabaseAsync(int maxPoolSize = 50)
    {
        // The process id and random part keep names apart when several test runs share one given
        // server, and the counter does so within this one. The name has only lower-case letters,
        // digits and underscores, so it can stand unquoted in the SQL, where a parameter is not
        // allowed.
        var name = $"korvex_{Environment.ProcessId}_{Interlocked.Increment(ref databases)}_{Guid.NewGuid().ToString("N")[..6]}";
        await using (var c = new NpgsqlConnection(adminConnection))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // Pools count against the server's limit: six full pools of 50 already make up the 300
        // connections a started cluster allows.
        return new NpgsqlConnectionStringBuilder(adminConnection) { Database = name, MaxPoolSize = maxPoolSize }.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        // Closes the idle pooled connections of the whole process, which would otherwise outlive
        // the server they point to.
        NpgsqlConnection.ClearAllPools();
        if (folder is null || pgCtl is not { } tool)
        {
            return;
        }
        // An immediate stop skips the clean shutdown, which is enough for data about to be
        // deleted, and -w keeps the deletion from starting while the server still runs.
        await RunAsync(tool.File, tool.ArgumentsPrefix + $"-D \"{Path.Combine(folder, "data")}\" -m immediate -w stop");
        try
        {
            Directory.Delete(folder, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick an unused port; the listener is disposed on return, so the
        // cluster can bind it.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static async Task<(bool Ok, string Output)> RunAsync(string file, string arguments)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, arguments)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            // Both pipes are read while the process runs, since a full pipe would block it and the
            // wait would never end.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync();
            return (p.ExitCode == 0, await stdout + await stderr);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Thrown when the program cannot be launched, for example because it does not exist;
            // callers then see an ordinary failure with a message.
            return (false, e.Message);
        }
    }
}
