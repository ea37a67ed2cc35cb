using Korvex.Engine.Core;
using Korvex.Engine.Rendering;

namespace Korvex.Engine.Video;

/// <summary>
/// Plays a built-in clip or a video file onto a surface: each new picture lands in <see cref="texture"/>,
/// which is given to the target renderer's material. Pictures are decoded on a worker thread and shown
/// in real time (a paused game does not pause the menu's video). The end-of-video event fires each
/// time the last picture has had its time on screen, also when looping.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>Whether <see cref="Play"/> opens the <see cref="clip"/> or the file at <see cref="url"/>.</summary>
    public VideoSource source = VideoSource.VideoClip;

    /// <summary>The built-in clip played when <see cref="source"/> is <see cref="VideoSource.VideoClip"/>.</summary>
    public VideoClip? clip;

    /// <summary>The file played when <see cref="source"/> is <see cref="VideoSource.Url"/>.</summary>
    public string url = "";

    /// <summary>Starts playing when the component starts.</summary>
    public bool playOnAwake;

    /// <summary>Goes back to the first picture at the end instead of stopping.</summary>
    public bool isLooping;

    /// <summary>The renderer whose material shows the video; the one on this entity when null.</summary>
    public MeshRenderer? targetMaterialRenderer;

    /// <summary>The material's texture property that receives the pictures.</summary>
    public string targetMaterialProperty = "MainTex";

    [NonCopied]
    private VideoStream? stream;

    [NonCopied]
    private byte[]? shown;

    private double clock;
    private double lastFrameSeconds;
    private double frameDuration = 1.0 / 30.0;

    /// <summary>The latest picture; null until the first one has been decoded.</summary>
    public Texture2D? texture { get; private set; }

    public bool isPlaying => stream is not null;

    /// <summary>Seconds into the current pass through the video.</summary>
    public double time => clock;

    /// <summary>Pictures shown since <see cref="Play"/>.</summary>
    public long frame { get; private set; }

    /// <summary>The end of the video was reached.</summary>
    public event Action<VideoPlayer>? loopPointReached;

    /// <summary>The video could not be opened or decoded; playback has stopped.</summary>
    public event Action<VideoPlayer, string>? errorReceived;

    /// <summary>The file that <see cref="Play"/> opens for the current source.</summary>
    public string? currentPath => source == VideoSource.Url ? (url.Length > 0 ? url : null) : clip?.path;

    /// <summary>Starts the video from its beginning. Without video decoding on this system nothing plays.</summary>
    public void Play()
    {
        StopStream();
        clock = 0;
        frame = 0;
        lastFrameSeconds = 0;
        if (!isActiveAndEnabled || currentPath is not { } path)
        {
            return;
        }
        var system = EngineRuntime.Current.GetSystem<VideoSystem>();
        if (system.decoderFactory is not { } open)
        {
            system.ReportUnavailable();
            return;
        }
        stream = new VideoStream(open, path, isLooping);
        system.Register(this);
    }

    /// <summary>Stops playback; the last picture stays on the surface until another video shows one.</summary>
    public void Stop() => StopStream();

    protected override void Start()
    {
        if (playOnAwake && !isPlaying)
        {
            Play();
        }
    }

    protected override void OnDisable() => StopStream();

    protected override void OnDestroy() => StopStream();

    private void StopStream()
    {
        if (stream is null)
        {
            return;
        }
        ReleaseShown();
        stream.Dispose();
        stream = null;
        if (EngineRuntime.HasCurrent)
        {
            EngineRuntime.Current.GetSystem<VideoSystem>().Unregister(this);
        }
    }

    private void ReleaseShown()
    {
        if (shown is not null)
        {
            stream?.Release(shown);
            shown = null;
        }
    }

    /// <summary>Advances by <paramref name="dt"/> seconds of real time and shows the picture due.</summary>
    internal void Advance(double dt)
    {
        var s = stream;
        if (s is null)
        {
            return;
        }
        clock += dt;
        byte[]? next = null;
        while (s.TryPeek(out var item))
        {
            if (item.kind == VideoStream.Kind.Opened)
            {
                s.Take();
                if (texture is null || texture.width != item.width || texture.height != item.height)
                {
                    texture = new Texture2D(item.width, item.height, "Video");
                }
                continue;
            }
            if (item.kind == VideoStream.Kind.Error)
            {
                s.Take();
                if (next is not null)
                {
                    s.Release(next);
                }
                StopStream();
                errorReceived?.Invoke(this, item.message ?? "the video could not be decoded");
                return;
            }
            if (item.kind == VideoStream.Kind.Frame)
            {
                // The first picture of a pass shows at once; later ones when their time has come.
                if (next is not null || frame > 0 || shown is not null)
                {
                    if (item.seconds > clock)
                    {
                        break;
                    }
                }
                s.Take();
                if (next is not null)
                {
                    s.Release(next);
                }
                if (item.seconds > lastFrameSeconds)
                {
                    frameDuration = Math.Clamp(item.seconds - lastFrameSeconds, 1.0 / 240.0, 0.5);
                }
                lastFrameSeconds = item.seconds;
                next = item.pixels;
                // After a hitch (a scene being built) catch up at once rather than race through pictures.
                if (clock - item.seconds > 0.5)
                {
                    clock = item.seconds;
                }
                continue;
            }
            // The end: the last picture keeps its time on screen first.
            var end = lastFrameSeconds + frameDuration;
            if (clock < end)
            {
                break;
            }
            s.Take();
            clock = Math.Max(0, clock - end);
            lastFrameSeconds = 0;
            if (next is not null)
            {
                Show(next);
                next = null;
            }
            if (!isLooping)
            {
                StopStream();
            }
            loopPointReached?.Invoke(this);
            return;
        }
        if (next is not null)
        {
            Show(next);
        }
    }

    private void Show(byte[] pixels)
    {
        if (texture is null)
        {
            stream?.Release(pixels);
            return;
        }
        pixels.AsSpan(0, Math.Min(pixels.Length, texture.pixels.Length)).CopyTo(texture.pixels);
        texture.Apply();
        ReleaseShown();
        shown = pixels;
        frame++;
        var target = targetMaterialRenderer ?? entity.GetComponent<MeshRenderer>();
        if (target?.material is { } m && !ReferenceEquals(m.GetTexture(targetMaterialProperty), texture))
        {
            m.SetTexture(targetMaterialProperty, texture);
        }
    }
}
