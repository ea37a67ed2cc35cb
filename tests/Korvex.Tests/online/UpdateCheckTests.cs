/*
 * Runs the update check and the installer download against an embedded server, with the dialog and
 * the system's installer handling replaced by recorders. InitializeAsync starts the server, points
 * the global addresses at it and adds the menu component. A test publishes a build with Release,
 * runs CheckForUpdatesProcess and then calls the recorded yes or no itself, reading the outcome
 * from RecordingDialog and FakeInstallerPlatform. Several settings touched here are static, so
 * DisposeAsync puts them back. UpdateDialogTests covers the other side, the dialog drawn on the
 * shared popup.
 */
using System.Collections;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Tests.Net;
using Korvex.Server;
using Korvex.Server.Admin;
using Korvex.Server.Endpoints;
using Korvex.Tests.UI;
using Microsoft.Extensions.DependencyInjection;

namespace Korvex.Tests.Online;

/// <summary>The update check and installer against the real update server on 127.0.0.1.</summary>
public sealed class UpdateCheckTests : IAsyncLifetime
{
    /// <summary>
    /// The random part gives each test instance a folder of its own, so the recursive delete in
    /// DisposeAsync cannot hit another run's data.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "korvex-update-test-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly RecordingDialog dialog = new();
    private readonly FakeInstallerPlatform system = new();
    /// <summary>
    /// This field and the two below are filled in InitializeAsync, which xUnit awaits before the
    /// test method runs.
    /// </summary>
    private HeadlessHost host = null!;
    private EmbeddedServer server = null!;
    private LucentUIEvents events = null!;

    public async Task InitializeAsync()
    {
        server = await EmbeddedServer.StartAsync(dataFolder, s => s.SeedOnFirstStart = false);
        host = new HeadlessHost();
        GlobalManager.Initialise(server.BaseUrl, server.BaseUrl, host.StorageFolder);
        // This flag is static and outlives the component; left at true by an earlier test it would
        // suppress the question here.
        LucentUIEvents.UpdateCancelled = false;
        Application.platform = RuntimePlatform.WindowsPlayer;
        // Not a first run: the menu controller would start the first level instead of staying put.
        Korvex.Engine.Storage.Preferences.SetInt(LucentUIEvents.FirstTimeCompletedKey, 1);
        events = new Entity("Menu").AddComponent<LucentUIEvents>();
        // Both recorders have to be in place before a test runs the check, or the component would
        // work with other implementations.
        events.updateDialog = dialog;
        events.installerPlatform = system;
    }

    public async Task DisposeAsync()
    {
        Application.ResetPlatform();
        LucentUIEvents.UpdateCancelled = false;
        // Moves the global storage path away from the host's folder before the host is disposed.
        GlobalManager.Initialise(GlobalManager.DefaultServerBaseAddress, GlobalManager.DefaultServerBaseAddress, Path.GetTempPath());
        host.Dispose();
        // The server has to stop before its data folder is deleted, because files it still holds
        // open can make the delete fail.
        await server.DisposeAsync();
        Directory.Delete(dataFolder, recursive: true);
    }

    private ServerSettings Settings => server.Services.GetRequiredService<ServerSettings>();

    /// <summary>
    /// Publishes a build through the server's admin command and returns the installer's bytes for
    /// comparison with the download. The bytes come from a random generator seeded with code, so
    /// the same code and size give the same content. The display name is 1.1.0 whatever the code. A
    /// non-zero exit code fails the test here instead of later in the check.
    /// </summary>
    private async Task<byte[]> Release(string platform, int code, int installerBytes = 4096)
    {
        var installer = Path.Combine(dataFolder, "setup-" + platform);
        var bytes = new byte[installerBytes];
        new Random(code).NextBytes(bytes);
        await File.WriteAllBytesAsync(installer, bytes);
        var options = new Dictionary<string, string>
        {
            ["--platform"] = platform,
            ["--code"] = code.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["--name"] = "1.1.0",
            ["--changelog"] = "<b>New</b> blocks",
            ["--installer"] = installer,
        };
        Assert.Equal(0, await AdminCommandLine.RunAsync(Settings, ["set-version"], options, TextWriter.Null, TextWriter.Null));
        return bytes;
    }

    private void Run(IEnumerator routine) => FrameLoop.RunRoutine(host, routine, seconds: 30);

    /// <summary>
    /// Shared path of the tests that accept the update. Calling yes merely sets the installation
    /// going, and its result appears over later frames, so the wait ends at the first visible
    /// outcome: a message, a started installer or a quitting game. RunUntil returns false when the
    /// 30 second limit passes, which fails the assertion.
    /// </summary>
    private void CheckAndSayYes()
    {
        Run(events.CheckForUpdatesProcess());
        Assert.NotNull(dialog.question);
        dialog.question!.Value.yes();
        Assert.True(FrameLoop.RunUntil(host, () => dialog.told is not null || system.started.Count > 0 || Application.isQuitting, 30));
    }

    /// <summary>
    /// The running build has code 30. An equal code stays silent, 31 is offered, and so is 29,
    /// because the check asks whether the codes differ and not which is higher. The change log
    /// keeps its markup in the message.
    /// </summary>
    [Theory]
    [InlineData(30, null)]
    [InlineData(31, "KX30->KX31")]
    [InlineData(29, "KX30->KX29")]
    public async Task AnyOtherVersionThanOursIsOfferedWithItsChangeLog(int latest, string? developerLine)
    {
        await Release("windows", latest);
        Run(events.CheckForUpdatesProcess());
        if (developerLine is null)
        {
            Assert.Null(dialog.question);
            return;
        }
        var q = dialog.question!.Value;
        Assert.Equal("Korvex 1.1.0 Available", q.title);
        Assert.Equal("<i>Would you like to update Korvex?</i><br><br><b>New</b> blocks<br><br>Developer Information<br>" + developerLine, q.message);
    }

    [Fact]
    public async Task DecliningHidesTheDialogAndItIsNotOfferedAgainInThisRun()
    {
        await Release("windows", 31);
        Run(events.CheckForUpdatesProcess());
        dialog.question!.Value.no();
        Assert.True(dialog.hidden);
        Assert.True(LucentUIEvents.UpdateCancelled);
        // The recorder keeps the last question, so it is cleared to make sure that a question seen
        // after the second check would be a new one.
        dialog.question = null;
        Run(events.CheckForUpdatesProcess());
        Assert.Null(dialog.question);
    }

    [Fact]
    public async Task YesDownloadsShowingProgressChecksTheInstallerStartsItAndQuits()
    {
        var bytes = await Release("windows", 31, installerBytes: 1 << 20);
        CheckAndSayYes();
        Assert.Equal([GlobalManager.InstallerPathWin], system.started);
        // One signature check, made on the same path that was started and against the expected
        // publisher.
        Assert.Equal([(GlobalManager.InstallerPathWin, LucentUIEvents.InstallerPublisher)], system.verified);
        Assert.Equal(bytes, await File.ReadAllBytesAsync(GlobalManager.InstallerPathWin));
        Assert.True(Application.isQuitting);
        // The first report is zero, so the bar is up before any progress has been made.
        Assert.Equal(0f, dialog.progress[0]);
        Assert.Null(dialog.told);
    }

    [Fact]
    public async Task CancellingDuringTheDownloadStopsTheInstallationAndTheGameGoesOn()
    {
        // 8 << 20 is 8,388,608 bytes, chosen to keep the download going after the first progress
        // report, so that there is something left to cancel.
        await Release("windows", 31, installerBytes: 8 << 20);
        Run(events.CheckForUpdatesProcess());
        dialog.question!.Value.yes();
        Assert.True(FrameLoop.RunUntil(host, () => dialog.progress.Count > 0));
        // The no action handed over with the question also serves as the cancel action while the
        // download runs.
        dialog.question!.Value.no();
        host.RunFrames(5);
        // A missing file alone is not enough: a routine still running could yet write or start
        // something, so the wait also requires that no routine is left.
        Assert.True(FrameLoop.RunUntil(host, () => !File.Exists(GlobalManager.InstallerPathWin) && host.Runtime.RoutineCount == 0, 10));
        Assert.True(dialog.hidden);
        Assert.Empty(system.started);
        Assert.False(Application.isQuitting);
    }

    [Theory]
    // Someone swaps the served file after the release was published with its digest.
    [InlineData("tampered", "Update refused", "not the one the update server published")]
    [InlineData("missing", "Update failed", "404")]
    [InlineData("unsigned", "Update refused", "it is not signed by Brenmoor")]
    public async Task AnInstallerThatFailsToArriveOrToCheckOutIsNeverStarted(string fault, string title, string reason)
    {
        // Publishing comes first so that the server knows the release; the fault is then applied
        // to the file it serves, or to the signature check.
        await Release("windows", 31);
        var served = UpdateEndpoints.InstallerPath(Settings, "windows");
        switch (fault)
        {
            case "tampered":
                await File.WriteAllBytesAsync(served, [0x4d, 0x5a, 0x66, 0x66]);
                break;
            case "missing":
                File.Delete(served);
                break;
            default:
                // For the unsigned case the expected reason doubles as the input: the fake reports
                // it as the problem, and it must turn up in the message.
                system.signatureProblem = reason;
                break;
        }
        CheckAndSayYes();
        Assert.Equal(title, dialog.told!.Value.title);
        Assert.Contains(reason, dialog.told.Value.message);
        Assert.True(dialog.told.Value.isError);
        Assert.False(File.Exists(GlobalManager.InstallerPathWin));
        // Tells how far each case gets. A wrong digest and a 404 both end before the signature
        // check, so just the unsigned installer reaches it.
        Assert.Equal(fault == "unsigned" ? 1 : 0, system.verified.Count);
        Assert.Empty(system.started);
        Assert.False(Application.isQuitting);
    }

    [Fact]
    public async Task OnLinuxTheCheckedInstallerIsSavedAndThePlayerIsToldWhere()
    {
        // The platform is switched after the component was created, and still decides both the
        // release asked for and what is done with the installer.
        Application.platform = RuntimePlatform.LinuxPlayer;
        var bytes = await Release("linux", 31);
        CheckAndSayYes();
        Assert.Equal("Update downloaded", dialog.told!.Value.title);
        Assert.Contains(GlobalManager.InstallerPathLinux, dialog.told.Value.message);
        Assert.Equal(bytes, await File.ReadAllBytesAsync(GlobalManager.InstallerPathLinux));
        Assert.Empty(system.started);
        Assert.False(Application.isQuitting);
    }

    /// <summary>
    /// On Android the server is not asked at all, hence zero requests. The two Windows rows ask
    /// once and get no usable answer: "version 31" is not a number, and a 500 is ignored although
    /// its body reads 31.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "31", 200)]
    [InlineData(RuntimePlatform.WindowsPlayer, "version 31", 200)]
    [InlineData(RuntimePlatform.WindowsPlayer, "31", 500)]
    public void NoDialogWithoutAnAnswerToAsk(RuntimePlatform platform, string reply, int status)
    {
        using var updates = new LoopbackHttpServer(_ => CannedResponse.Text(reply, status, status == 200 ? "OK" : "Internal Server Error"));
        // Just the second address, the one used for updates, goes to the canned server; the first
        // stays on the embedded one.
        GlobalManager.Initialise(server.BaseUrl, updates.BaseAddress, host.StorageFolder);
        Application.platform = platform;
        Run(events.CheckForUpdatesProcess());
        Assert.Null(dialog.question);
        Assert.Equal(platform == RuntimePlatform.Android ? 0 : 1, updates.Requests.Count);
    }

    /// <summary>
    /// Records what the update code asks of its dialog and answers nothing by itself. Question and
    /// message keep the latest call, progress keeps each value in order, and hidden stays true once
    /// set.
    /// </summary>
    private sealed class RecordingDialog : IUpdateDialog
    {
        public (string title, string message, Action yes, Action no)? question;
        public (string title, string message, bool isError)? told;
        public List<float> progress = [];
        public bool hidden;

        public void Ask(string title, string message, Action onYes, Action onNo) => question = (title, message, onYes, onNo);

        public void ShowProgress(float fraction) => progress.Add(fraction);

        public void Tell(string title, string message, bool isError) => told = (title, message, isError);

        public void Hide() => hidden = true;
    }

    private sealed class FakeInstallerPlatform : IInstallerPlatform
    {
        public readonly List<(string path, string publisher)> verified = [];
        public readonly List<string> started = [];
        /// <summary>
        /// Null means that the signature is accepted; other text makes VerifySignature fail with
        /// that text as the problem.
        /// </summary>
        public string? signatureProblem;

        public bool VerifySignature(string path, string publisher, out string problem)
        {
            verified.Add((path, publisher));
            problem = signatureProblem ?? "";
            return signatureProblem is null;
        }

        /// <summary>
        /// Reports success without launching anything, so the code under test goes on to quit as
        /// after a real start.
        /// </summary>
        public bool Start(string path)
        {
            started.Add(path);
            return true;
        }
    }
}

/// <summary>The update's dialog on the real shared message dialog.</summary>
public sealed class UpdateDialogTests
{
    [Fact]
    public void TheQuestionTurnsIntoAProgressBarWithOnlyCancelLeftAndTheOutcomeHasOneButton()
    {
        using var b = new WidgetBench();
        var popup = WidgetFactory.BlackoutPopup(b.Root);
        b.Frames(2);
        var dialog = new BlackoutPopupUpdateDialog(() => popup);
        var yes = popup.buttonOne!;
        var no = popup.buttonTwo!;
        var content = popup.contentText!;
        var heard = new List<string>();
        dialog.Ask("Korvex 1.1.0 Available", "<i>Would you like to update Korvex?</i>", () => heard.Add("yes"), () => heard.Add("no"));
        b.Frames(30);
        Assert.Equal(State.Shown, popup.currentState);
        Assert.Equal("Korvex 1.1.0 Available", popup.titleText!.text);
        b.Click(yes);
        Assert.Equal(["yes"], heard);

        // Progress reuses the open popup: the yes button goes away and the second one stays as
        // cancel, still wired to the action given to Ask.
        dialog.ShowProgress(0.42f);
        Assert.False(yes.entity.activeSelf);
        Assert.True(no.entity.activeSelf);
        Assert.StartsWith("<b>Downloading the update</b>", content.text);
        Assert.Contains("42", content.text);
        // Counts the squares in front of the first colour tag, which are the filled ones: eight at
        // 0.42. Those behind the tag are left out.
        Assert.Equal(8, content.text.Split("<color=")[0].Count(c => c == '■'));
        b.Click(no);
        Assert.Equal(["yes", "no"], heard);

        // The outcome swaps the buttons back: the first returns as the single one, and clicking it
        // closes the popup.
        dialog.Tell("Update refused", "The downloaded installer was deleted.", isError: true);
        b.Frames(30);
        Assert.True(yes.entity.activeSelf);
        Assert.False(no.entity.activeSelf);
        Assert.Equal(popup.errorColour with { a = popup.fullscreenAlpha }, popup.fullscreenTintImage!.color);
        b.Click(yes);
        b.Frames(30);
        Assert.Equal(State.Hidden, popup.currentState);
    }
}
