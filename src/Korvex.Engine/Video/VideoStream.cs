using Korvex.Engine.Core;

namespace Korvex.Engine.Video;

/// <summary>
/// Decodes one video on its own thread, a few pictures ahead of the frame loop. The frame loop takes
/// what is ready without waiting: a slow decoder makes the video stutter, never the game. The worker
/// owns the decoder from opening to disposal, so stopping a stream never blocks the frame loop.
/// </summary>
internal sealed class VideoStream : IDisposable
{
    private const int Slots = 3;

    // Well inside a picture's time on screen (42 ms at 24 a second), with three pictures decoded ahead.
    private const int RecheckMilliseconds = 4;

    private readonly object gate = new();
    private readonly Queue<Item> ready = new();
    private readonly Stack<byte[]> free = new();
    private readonly Func<string, IVideoDecoder> open;
    private readonly string path;
    private readonly bool looping;
    private bool stopping;

    public VideoStream(Func<string, IVideoDecoder> open, string path, bool looping)
    {
        this.open = open;
        this.path = path;
        this.looping = looping;
        // A pool thread, not a new one: starting a thread waits until it runs, which on a busy machine held
        // the frame loop for milliseconds at every change of video.
        ThreadPool.UnsafeQueueUserWorkItem(static s => s.Run(), this, preferLocal: false);
    }

    internal enum Kind
    {
        Opened,
        Frame,
        End,
        Error,
    }

    internal readonly record struct Item(Kind kind, byte[]? pixels = null, double seconds = 0, int width = 0, int height = 0, string? message = null);

    /// <summary>The next item, without taking it.</summary>
    public bool TryPeek(out Item item)
    {
        lock (gate)
        {
            return ready.TryPeek(out item);
        }
    }

    public void Take()
    {
        lock (gate)
        {
            ready.Dequeue();
        }
    }

    /// <summary>Gives a picture's buffer back for the worker to fill again.</summary>
    public void Release(byte[] pixels)
    {
        // No wake-up from here: waking the worker lets the system run it in the frame loop's place,
        // which cost a loaded machine over a millisecond a picture. The worker looks again on its own.
        lock (gate)
        {
            free.Push(pixels);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
    }

    private void Run()
    {
        IVideoDecoder? decoder = null;
        try
        {
            decoder = open(path);
            var size = checked(decoder.width * decoder.height * 4);
            lock (gate)
            {
                for (var i = 0; i < Slots; i++)
                {
                    free.Push(new byte[size]);
                }
                ready.Enqueue(new Item(Kind.Opened, width: decoder.width, height: decoder.height));
            }
            var picturesThisRound = 0;
            while (true)
            {
                byte[] buffer;
                lock (gate)
                {
                    while (free.Count == 0 && !stopping)
                    {
                        Monitor.Wait(gate, RecheckMilliseconds);
                    }
                    if (stopping)
                    {
                        return;
                    }
                    buffer = free.Pop();
                }
                if (decoder.TryReadFrame(buffer, out var seconds))
                {
                    picturesThisRound++;
                    lock (gate)
                    {
                        ready.Enqueue(new Item(Kind.Frame, buffer, seconds));
                    }
                    continue;
                }
                lock (gate)
                {
                    free.Push(buffer);
                    // A file that ends before its first picture would otherwise loop without end.
                    ready.Enqueue(picturesThisRound == 0 ? new Item(Kind.Error, message: "the video holds no pictures") : new Item(Kind.End));
                }
                if (!looping || picturesThisRound == 0)
                {
                    return;
                }
                decoder.Rewind();
                picturesThisRound = 0;
            }
        }
        catch (Exception e) when (e is VideoDecodeException or IOException or OverflowException or OutOfMemoryException)
        {
            lock (gate)
            {
                ready.Enqueue(new Item(Kind.Error, message: e.Message));
            }
        }
        catch (Exception e)
        {
            Log.Error($"video decoding of {path} failed: {e}");
            lock (gate)
            {
                ready.Enqueue(new Item(Kind.Error, message: e.Message));
            }
        }
        finally
        {
            decoder?.Dispose();
        }
    }
}
