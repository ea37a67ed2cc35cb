/*
 * Runs the real launcher script with a fake dotnet command placed first on the PATH, so the
 * outcome of the build is fixed. The fake reports an installed SDK, fails the build with a
 * compiler error and prints a marker for other commands. The test then checks the exit code, the
 * errors shown and that the marker is absent.
 */
using System.Diagnostics;

namespace Korvex.EndToEnd.Tests.Desktop;

/// <summary>The launcher a player runs first, with a stand-in for the SDK so a failing build can be shown.</summary>
public sealed class LauncherTests : IDisposable
{
    private readonly string bin = Directory.CreateTempSubdirectory("korvex-launcher-").FullName;

    public void Dispose() => Directory.Delete(bin, true);

    private static string RepositoryRoot()
    {
        // Climbs from the test output folder until a folder holds the solution file; Parent is
        // null above the root, which ends the search.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Korvex.sln")))
            {
                return d.FullName;
            }
        }
        throw new InvalidOperationException("the tests do not run inside the repository");
    }

    [SkippableFact]
    public async Task AFailedBuildShowsItsErrorsAndStartsNothing()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the launcher is a Linux shell script");
        var dotnet = Path.Combine(bin, "dotnet");
        File.WriteAllText(dotnet, """
            #!/bin/sh
            case "$1" in
              --list-sdks) echo "10.0.100 [/usr/share/dotnet/sdk]" ;;
              build) echo "/src/Korvex/Player.cs(12,5): error CS1002: ; expected [/src/Korvex/Korvex.csproj]"; echo "Build FAILED."; exit 1 ;;
              *) echo "started the game" ; exit 0 ;;
            esac
            """.Replace("\r", "", StringComparison.Ordinal));
        if (OperatingSystem.IsLinux())
        {
            // Without the execute bit the shell's PATH search would pass over the fake and could
            // run the real SDK.
            File.SetUnixFileMode(dotnet, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(RepositoryRoot(), "korvex.sh"));
        // The rest of the PATH stays, because the script may need ordinary system tools.
        psi.Environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");
        psi.Environment["DISPLAY"] = ":99";
        using var p = Process.Start(psi)!;
        // Reading stdout starts before stderr is awaited, so a full pipe on either side cannot
        // block the launcher.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = await p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("Player.cs(12,5): error CS1002: ; expected", stderr);
        Assert.Contains("the build failed", stderr);
        Assert.DoesNotContain("started the game", await stdout);
    }
}
