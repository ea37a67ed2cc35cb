namespace Korvex.Server.Tests;

/// <summary>The shared command hash refuses a target the form lacks; the endpoint must turn that into a reply, not a crash.</summary>
public sealed class MissingHashedFieldTests : ServerSuiteBase
{
    protected override Task<string?> NewDatabaseAsync() => Task.FromResult<string?>(null);

    [Fact]
    public async Task ARequestThatHashesAFieldItDoesNotCarryIsRefusedAsABadField()
    {
        var server = await StartAsync();
        var reply = await server.NewClient().SendAsync("getleaderboard", "action,ghost");
        Assert.Equal((ServerStatus.BadField, "The request names the field \"ghost\" but does not carry it."), reply);
    }
}
