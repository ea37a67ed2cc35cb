/*
 * Runs the whole of ServerSuite once per store: SqliteServerTests gives no connection string,
 * while PostgresServerTests gets a new database for each server from one cluster shared by the
 * class.
 */
namespace Korvex.Server.Tests;

public sealed class SqliteServerTests : ServerSuite
{
    protected override Task<string?> NewDatabaseAsync() => Task.FromResult<string?>(null);
}

/// <summary>Starts one throwaway PostgreSQL cluster for the whole suite.</summary>
public sealed class PostgresCluster : IAsyncLifetime
{
    public ThrowawayPostgres? Server { get; private set; }
    public string? Error { get; private set; }

    public async Task InitializeAsync() => (Server, Error) = await ThrowawayPostgres.StartAsync();

    public async Task DisposeAsync()
    {
        if (Server is not null)
        {
            await Server.DisposeAsync();
        }
    }
}

public sealed partial class PostgresServerTests(PostgresCluster cluster) : ServerSuite, IClassFixture<PostgresCluster>
{
    protected override async Task<string?> NewDatabaseAsync()
    {
        // Without a cluster the test is reported as skipped, with the start error, instead of
        // failing.
        Skip.If(cluster.Server is null, "PostgreSQL tests skipped: " + cluster.Error);
        return await cluster.Server!.CreateDatabaseAsync();
    }
}
