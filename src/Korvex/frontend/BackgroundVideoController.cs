using Brenmoor.LucentUI;
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Korvex.Engine.Core;
using Korvex.Engine.Net;
using Korvex.Engine.UI;
using Korvex.Engine.Video;

namespace Korvex;

/// <summary>
/// The menu's background video: the splash on the first menu of a run, then random videos from the
/// local cache one after another (the built-in clip while the cache is empty). The cache follows the
/// server's list: files it no longer lists are deleted, and one missing video is downloaded at a time.
/// </summary>
public sealed class BackgroundVideoController : Component
{
    public static bool IsFirstTime;

    public bool enableBackgroundVideo = true;
    public VideoPlayer? player;
    public VideoPlayer? splashPlayer;
    public Entity? quad;
    public Entity? splashQuad;
    public UIEvent onSplashCompleteDesktop = new();
    public UIEvent onSplashCompleteMobile = new();
    public float runCompleteAfter = 2f;
    public float forceStopSplashAfter = 4f;

    private List<string> localVideos = [];
    private List<string> remoteVideos = [];
    private List<string> newVideos = [];
    private bool hasRemoteConnection;
    private bool isDownloading;
    private float startSplashTime;
    private Action<VideoPlayer>? playVideoHandler;
    private Action<VideoPlayer>? stopSplashHandler;
    private Action<VideoPlayer, string>? failureHandler;

    /// <summary>The splash shows once per run; the program's start-up calls this.</summary>
    public static void Init() => IsFirstTime = true;

    /// <summary>The cached files found at the last look, for the menu's own checks.</summary>
    public IReadOnlyList<string> LocalVideos => localVideos;

    public IReadOnlyList<string> NewVideos => newVideos;

    public bool HasRemoteConnection => hasRemoteConnection;

    public bool IsDownloading => isDownloading;

    protected override void Start()
        => StartRoutine(enableBackgroundVideo ? InitSequence() : DisabledInitSequence());

    protected override void OnDestroy()
    {
        if (player is { IsAlive: true })
        {
            player.loopPointReached -= playVideoHandler;
            player.errorReceived -= failureHandler;
        }
        if (splashPlayer is { IsAlive: true })
        {
            splashPlayer.loopPointReached -= stopSplashHandler;
            splashPlayer.errorReceived -= failureHandler;
        }
    }

    public IEnumerator DisabledInitSequence()
    {
        yield return new WaitForSeconds(0.1f);
        if (player is not null)
        {
            player.enabled = false;
        }
        if (splashPlayer is not null)
        {
            splashPlayer.enabled = false;
        }
        FireSplashComplete();
    }

    public IEnumerator InitSequence()
    {
        Directory.CreateDirectory(GlobalManager.BackgroundVideoCachePath);
        LoadLocalVideoList();
        yield return LoadRemoteVideoList();
        RemoveUnusedLocalCache();
        FindNewVideos();
        playVideoHandler = PlayVideo;
        failureHandler = OnVideoFailed;
        if (player is not null)
        {
            player.loopPointReached += playVideoHandler;
            player.errorReceived += failureHandler;
        }
        yield return null;
        if (IsFirstTime)
        {
            splashQuad?.SetActive(true);
            quad?.SetActive(false);
            splashPlayer?.Play();
            startSplashTime = Time.time;
            StartRoutine(DoSplashTimings());
            stopSplashHandler = _ => StopSplash();
            if (splashPlayer is not null)
            {
                splashPlayer.loopPointReached += stopSplashHandler;
                splashPlayer.errorReceived += failureHandler;
            }
        }
        else
        {
            splashQuad?.SetActive(false);
            quad?.SetActive(true);
            FireSplashComplete();
            Log.Info("Not first time!");
            PlayVideo();
        }
    }

    public IEnumerator DoSplashTimings()
    {
        yield return new WaitForSeconds(runCompleteAfter);
        FireSplashComplete();
        yield return new WaitForSeconds(forceStopSplashAfter - runCompleteAfter);
        StopSplash();
    }

    public void StopSplash()
    {
        if (!IsFirstTime)
        {
            return;
        }
        IsFirstTime = false;
        if (splashPlayer is not null)
        {
            splashPlayer.Stop();
            splashPlayer.enabled = false;
        }
        splashQuad?.SetActive(false);
        quad?.SetActive(true);
        PlayVideo();
    }

    /// <summary>Plays the next video; the argument is ignored so this can answer the end-of-video event.</summary>
    public void PlayVideo(VideoPlayer? _ = null)
    {
        if (localVideos.Count > 0)
        {
            Log.Info("Playing random video");
            PlayRandomVideo();
        }
        else
        {
            Log.Info("Playing default clip");
            PlayDefaultClip();
        }
        if (!isDownloading && newVideos.Count > 0)
        {
            Log.Info("Caching a new video : " + newVideos[0]);
            StartRoutine(DownloadRemoteVideo(newVideos[0], false));
        }
    }

    public void PlayRandomVideo()
    {
        var position = Random.Shared.Next(localVideos.Count);
        var path = localVideos[position];
        Log.Info($"Playing random video #{position} : {path}");
        if (!File.Exists(path))
        {
            localVideos.RemoveAt(position);
            PlayVideo();
            return;
        }
        if (player is null)
        {
            return;
        }
        player.source = VideoSource.Url;
        player.url = path;
        player.Play();
    }

    private void PlayDefaultClip()
    {
        if (player is null)
        {
            return;
        }
        player.source = VideoSource.VideoClip;
        player.Play();
    }

    /// <summary>
    /// A cached video that does not decode would fail again at every end of video: it leaves the
    /// cache, and the built-in clip plays instead.
    /// </summary>
    private void OnVideoFailed(VideoPlayer failed, string reason)
    {
        if (failed.source == VideoSource.Url && localVideos.Contains(failed.url))
        {
            Log.Warning($"Video could not be played, removed from the cache : {failed.url} ({reason})");
            localVideos.Remove(failed.url);
            TryDelete(failed.url);
            FindNewVideos();
            PlayDefaultClip();
            return;
        }
        Log.Warning($"Video could not be played : {failed.currentPath} ({reason})");
        if (ReferenceEquals(failed, splashPlayer))
        {
            StopSplash();
        }
    }

    public void LoadLocalVideoList()
    {
        localVideos.Clear();
        if (!Directory.Exists(GlobalManager.BackgroundVideoCachePath))
        {
            return;
        }
        foreach (var path in Directory.GetFiles(GlobalManager.BackgroundVideoCachePath).Order(StringComparer.Ordinal))
        {
            // A download in progress is written beside its final name; it is not a video yet.
            if (path.EndsWith(".part", StringComparison.Ordinal))
            {
                continue;
            }
            localVideos.Add(path);
            Log.Info("Video is locally stored : " + path);
        }
    }

    public void RemoveUnusedLocalCache()
    {
        if (!hasRemoteConnection)
        {
            return;
        }
        var keep = new HashSet<string>(remoteVideos.Select(CachePath), StringComparer.Ordinal);
        foreach (var path in localVideos)
        {
            if (!keep.Contains(path))
            {
                TryDelete(path);
            }
        }
        // Leftovers of a download cut off by the end of a run; this runs before any new download starts.
        if (!isDownloading)
        {
            foreach (var part in Directory.GetFiles(GlobalManager.BackgroundVideoCachePath, "*.part"))
            {
                TryDelete(part);
            }
        }
    }

    public void FindNewVideos()
    {
        if (!hasRemoteConnection)
        {
            return;
        }
        newVideos.Clear();
        foreach (var url in remoteVideos)
        {
            if (!localVideos.Contains(CachePath(url)))
            {
                newVideos.Add(url);
            }
        }
    }

    public IEnumerator LoadRemoteVideoList()
    {
        if (Network.internetReachability != NetworkReachability.ReachableViaLocalAreaNetwork)
        {
            yield break;
        }
        var request = NetRequest.Get(GlobalManager.ServerBackgroundVideosPHP).Send();
        yield return request;
        if (request.result != NetRequestResult.Success)
        {
            yield break;
        }
        remoteVideos.AddRange(request.text.Trim().Split("<br>", StringSplitOptions.RemoveEmptyEntries));
        hasRemoteConnection = true;
    }

    public IEnumerator DownloadRemoteVideo(string url, bool playInstantlyOnComplete)
    {
        if (!hasRemoteConnection || isDownloading)
        {
            yield break;
        }
        isDownloading = true;
        var md5 = MD5.Create();
        try
        {
            var path = Path.Combine(GlobalManager.BackgroundVideoCachePath, GetMd5Hash(md5, url) + Extension(url));
            if (File.Exists(path))
            {
                isDownloading = false;
                yield break;
            }
            // The request writes to a temporary file and renames it once the whole body is in, so
            // a broken transfer never leaves half a video in the cache.
            var request = NetRequest.GetToFile(url, path).Send();
            yield return request;
            Log.Info("Video download finished : " + url);
            LoadLocalVideoList();
            FindNewVideos();
            isDownloading = false;
            if (playInstantlyOnComplete)
            {
                PlayVideo();
            }
        }
        finally
        {
            md5.Dispose();
        }
    }

    /// <summary>The 32 lowercase hexadecimal digits of the MD5 digest of the UTF-8 text.</summary>
    public static string GetMd5Hash(MD5 md5, string input)
    {
        var digest = md5.ComputeHash(Encoding.UTF8.GetBytes(input));
        var sb = new StringBuilder(digest.Length * 2);
        foreach (var b in digest)
        {
            sb.Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>The cache file of a video address: its digest, then its text from the last "." on.</summary>
    public static string CachePath(string url)
    {
        using var md5 = MD5.Create();
        return Path.Combine(GlobalManager.BackgroundVideoCachePath, GetMd5Hash(md5, url) + Extension(url));
    }

    private static string Extension(string url)
    {
        var dot = url.LastIndexOf('.');
        var ext = dot >= 0 ? url[dot..] : "";
        // The extension comes from the server; never let it carry a path out of the cache folder.
        return ext.IndexOfAny(['/', '\\', ':', '\0']) >= 0 || ext.Length > 16 ? "" : ext;
    }

    private void FireSplashComplete()
    {
        // The menu's interface mode decides; a scene without a mode selector stands for its platform.
        var mode = LucentUIBase.LoadedUIMode;
        var desktop = mode == LucentUIBase.UIMode.Desktop
            || ((mode is LucentUIBase.UIMode.Auto or LucentUIBase.UIMode.Uninitialised) && !Application.isMobilePlatform);
        if (desktop)
        {
            onSplashCompleteDesktop.Invoke();
        }
        else
        {
            onSplashCompleteMobile.Invoke();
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
