using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Korvex;
using Korvex.Engine.Core;
using Korvex.Engine.Net;

namespace Brenmoor.LucentUI.Custom;

/// <summary>
/// The menu controller's update check: ask the update server for the latest version of this desktop
/// system, offer it with its change log, download the installer with its progress shown, and start it
/// only once it matches the SHA-256 the server published (and the system's signature check passes).
/// </summary>
public partial class LucentUIEvents : Component
{
    public const string GameId = "korvex";

    /// <summary>The identity an installer's code signature must carry.</summary>
    public const string InstallerPublisher = "Brenmoor";

    /// <summary>Set when the player declines; lasts until the program ends.</summary>
    public static bool UpdateCancelled;

    /// <summary>Where the update's question, progress and outcome are shown: the menu's shared dialog.</summary>
    public IUpdateDialog? updateDialog = BlackoutPopupUpdateDialog.OfMenu();

    public IInstallerPlatform installerPlatform = SystemInstallerPlatform.Instance;

    private bool isDownloadingUpdate;
    private string latestVersionName = "";

    /// <summary>The update server's name for this system, or null where updates are not checked.</summary>
    public static string? UpdatePlatform => Application.platform switch
    {
        RuntimePlatform.WindowsPlayer => "windows",
        RuntimePlatform.OSXPlayer => "macos",
        RuntimePlatform.LinuxPlayer => "linux",
        _ => null,
    };

    /// <summary>Where the installer of this system is saved.</summary>
    public static string? InstallerPath => Application.platform switch
    {
        RuntimePlatform.WindowsPlayer => GlobalManager.InstallerPathWin,
        RuntimePlatform.OSXPlayer => GlobalManager.InstallerPathMac,
        RuntimePlatform.LinuxPlayer => GlobalManager.InstallerPathLinux,
        _ => null,
    };

    private static string Poll(string query) => GlobalManager.UpdateServerBaseAddress + "/internal?" + query;

    /// <summary>The check and the question; any failure of the queries ends it without a word.</summary>
    public IEnumerator CheckForUpdatesProcess()
    {
        if (UpdateCancelled || UpdatePlatform is not { } platform)
        {
            yield break;
        }
        var codeRequest = NetRequest.Get(Poll("poll=latest_version_code&id=" + GameId + "&platform=" + platform)).Send();
        yield return codeRequest;
        if (codeRequest.result != NetRequestResult.Success
            || !int.TryParse(codeRequest.text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var latestCode)
            || latestCode == GlobalManager.KorvexVersionCode)
        {
            yield break;
        }
        var nameRequest = NetRequest.Get(Poll("poll=latest_version&id=" + GameId + "&platform=" + platform)).Send();
        yield return nameRequest;
        if (nameRequest.result != NetRequestResult.Success)
        {
            yield break;
        }
        var changelogRequest = NetRequest.Get(Poll("poll=changelog&id=" + GameId + "&version_code=" + latestCode.ToString(CultureInfo.InvariantCulture))).Send();
        yield return changelogRequest;
        if (changelogRequest.result != NetRequestResult.Success || updateDialog is null)
        {
            yield break;
        }
        latestVersionName = nameRequest.text;
        var message = "<i>Would you like to update Korvex?</i><br><br>" + changelogRequest.text + "<br><br>Developer Information<br>"
            + string.Format(CultureInfo.InvariantCulture, "KX{0}->KX{1}", GlobalManager.KorvexVersionCode, latestCode);
        updateDialog.Ask("Korvex " + latestVersionName + " Available", message, () => StartRoutine(DownloadAndInstallUpdate()), DeclineUpdate);
    }

    private void DeclineUpdate()
    {
        UpdateCancelled = true;
        updateDialog?.Hide();
    }

    /// <summary>The download, the checks, the start of the installer and the exit.</summary>
    public IEnumerator DownloadAndInstallUpdate()
    {
        if (isDownloadingUpdate || UpdatePlatform is not { } platform || InstallerPath is not { } path)
        {
            yield break;
        }
        isDownloadingUpdate = true;
        try
        {
            // The checksum first: an installer that cannot be checked is not worth downloading.
            var hashRequest = NetRequest.Get(Poll("poll=installer_sha256&id=" + GameId + "&platform=" + platform)).Send();
            yield return hashRequest;
            var expected = hashRequest.result == NetRequestResult.Success ? hashRequest.text.Trim().ToLowerInvariant() : "";
            if (expected.Length != 64 || !expected.All(Uri.IsHexDigit))
            {
                if (!UpdateCancelled)
                {
                    updateDialog?.Tell("Update refused", "The update server did not say how to check this installer, so Korvex did not download it.", true);
                }
                yield break;
            }
            updateDialog?.ShowProgress(0f);
            var download = NetRequest.GetToFile(GlobalManager.UpdateServerBaseAddress + "/download?id=" + GameId + "&platform=" + platform, path).Send();
            while (!download.IsDone)
            {
                if (UpdateCancelled)
                {
                    download.Abort();
                    yield break;
                }
                updateDialog?.ShowProgress(download.downloadProgress);
                yield return null;
            }
            if (UpdateCancelled)
            {
                // It finished just as the player said no: an installer nobody asked for is not left lying about.
                if (download.result == NetRequestResult.Success)
                {
                    TryDelete(path);
                }
                yield break;
            }
            if (download.result != NetRequestResult.Success)
            {
                updateDialog?.Tell("Update failed", "The installer could not be downloaded (" + download.error + "). Korvex will offer the update again at its next start.", true);
                yield break;
            }
            if (!string.Equals(Sha256Of(path), expected, StringComparison.Ordinal))
            {
                TryDelete(path);
                Log.Warning("The downloaded installer did not match the published SHA-256; it was deleted.");
                updateDialog?.Tell("Update refused", "The downloaded installer is not the one the update server published, so it was deleted and not started.", true);
                yield break;
            }
            if (!installerPlatform.VerifySignature(path, InstallerPublisher, out var problem))
            {
                TryDelete(path);
                Log.Warning("The downloaded installer failed the signature check: " + problem);
                updateDialog?.Tell("Update refused", "The downloaded installer was deleted and not started: " + problem + ".", true);
                yield break;
            }
            if (Application.platform == RuntimePlatform.LinuxPlayer)
            {
                // Linux has no one way to install a program: the player runs the installer themselves.
                updateDialog?.Tell("Update downloaded", "The installer of Korvex " + latestVersionName + " was saved to<br>" + path + "<br>Close Korvex and run it to update.", false);
                yield break;
            }
            if (!installerPlatform.Start(path))
            {
                updateDialog?.Tell("Update not started", "The installer was saved to<br>" + path + "<br>but was not started. Run it to update Korvex.", true);
                yield break;
            }
            DiscordController.Instance?.ClearActivity();
            Application.Quit();
        }
        finally
        {
            isDownloadingUpdate = false;
        }
    }

    private static string Sha256Of(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            return Convert.ToHexStringLower(SHA256.HashData(file));
        }
        catch (IOException)
        {
            return "";
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not delete {path}: {e.Message}");
        }
    }
}
