/*
 * Checks the text that OnlineManager.GenerateCmdHash digests by building it a second way and
 * comparing the results. Expected puts a hand-written middle part between the two markers and
 * takes the lowercase hex SHA-256 of it, while Fields supplies the ordered data for the real call.
 * The version code and the markers are process-wide state that the last test changes, so the
 * constructor initialises the globals before a test and Dispose resets them afterwards.
 */
using System.Security.Cryptography;
using System.Text;
using Korvex.Testing;

namespace Korvex.Tests.Online;

public sealed class CommandHashTests : IDisposable
{
    /// <summary>
    /// The tests only compute hashes and send nothing, so no server has to listen at these
    /// addresses.
    /// </summary>
    public CommandHashTests() => GlobalManager.Initialise("http://127.0.0.1:9", "http://127.0.0.1:9", Path.GetTempPath());

    public void Dispose() => ProcessState.Reset();

    private static string Expected(string between)
        => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(ServerMarkers.CommandHashOpening + between + ServerMarkers.CommandHashClosing)));

    private static OrderedDictionary<string, string> Fields(params (string name, string value)[] fields) => GameRequests.Fields(fields);

    [Fact]
    public void The_markers_are_plain_ascii_texts_of_16_and_11_characters_naming_the_game()
    {
        Assert.Equal(16, ServerMarkers.CommandHashOpening.Length);
        Assert.Equal(11, ServerMarkers.CommandHashClosing.Length);
        Assert.All(new[] { ServerMarkers.CommandHashOpening, ServerMarkers.CommandHashClosing }, m =>
        {
            Assert.Contains("KORVEX", m);
            Assert.True(Ascii.IsValid(m));
        });
    }

    /// <summary>
    /// The middle part is the version code 30, the action, a name:value pair for a listed field and
    /// the number of fields used, joined by slashes. The list "email,,newusername," splits into
    /// four names of which two are empty, so it ends in 2; email still counts although its value is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("getleaderboard", "action", "", "", "30/getleaderboard/action:getleaderboard/1")]
    [InlineData("changeusername", "userid,newusername", "57", "Runner01", "30/changeusername/userid:57/newusername:Runner01/2")]
    [InlineData("changeusername", "newusername,userid", "57", "Runner01", "30/changeusername/newusername:Runner01/userid:57/2")]
    [InlineData("createaccount", "email,,newusername,", "57", "Runner01", "30/createaccount/email:/newusername:Runner01/2")]
    [InlineData("loginstageone", ",,", "", "", "30/loginstageone/0")]
    public void The_hash_covers_the_listed_fields_in_list_order(string action, string targets, string userId, string newName, string between)
    {
        // The data holds newusername before userid, so the "userid,newusername" row passes only if
        // the order comes from the target list.
        var data = Fields(("newusername", newName), ("userid", userId), ("action", action), ("email", ""));
        var hash = OnlineManager.GenerateCmdHash(action, targets, data);
        Assert.Equal(Expected(between), hash);
        Assert.Matches("^[0-9a-f]{64}$", hash);
    }

    [Fact]
    public void Empty_names_are_skipped_and_target_order_matters()
    {
        var data = Fields(("email", "a@b.co"), ("name", "Runner01"));
        var skipping = OnlineManager.GenerateCmdHash("x", "email,,name,", data);
        Assert.Equal(Expected("30/x/email:a@b.co/name:Runner01/2"), skipping);
        Assert.Equal(OnlineManager.GenerateCmdHash("x", "email,name", data), skipping);
        Assert.NotEqual(OnlineManager.GenerateCmdHash("x", "name,email", data), skipping);
    }

    [Fact]
    public void The_version_code_and_the_markers_change_the_hash()
    {
        var data = Fields(("action", "getleaderboard"));
        var at30 = OnlineManager.GenerateCmdHash("getleaderboard", "action", data);
        GlobalManager.KorvexVersionCode = 31;
        Assert.NotEqual(at30, OnlineManager.GenerateCmdHash("getleaderboard", "action", data));
        // The version goes back to 30 so that the opening marker is the only difference left for
        // the last comparison.
        GlobalManager.KorvexVersionCode = 30;
        ServerMarkers.CommandHashOpening = "#KORVEX#OTHER##";
        Assert.NotEqual(at30, OnlineManager.GenerateCmdHash("getleaderboard", "action", data));
    }
}
