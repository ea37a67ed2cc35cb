namespace Korvex;

/// <summary>
/// A stereo render target for the synthesiser: a dry bus and an echo-and-room send, mixed down into
/// one loop. Notes are written past the loop's end into a tail, which is folded back onto its start,
/// so whatever rings over the bar line carries on seamlessly when the loop repeats.
/// </summary>
internal sealed class MixBuffer
{
    public const int Rate = 44100;
    private const float TailSeconds = 3f;

    // While a batch of sounds is rendered, finished buffers hand their lanes on to the next sound instead of
    // leaving megabytes of garbage per sound; the spares go when the batch ends.
    private static readonly List<float[]> Spares = [];
    private static int sharing;

    public MixBuffer(float loopSeconds)
    {
        loopFrames = (int)MathF.Round(loopSeconds * Rate);
        frames = loopFrames + (int)(TailSeconds * Rate);
        left = Lane(frames);
        right = Lane(frames);
        sendL = Lane(frames);
        sendR = Lane(frames);
    }

    /// <summary>Lets buffers finished until the returned scope ends pass their memory to the buffers made after them.</summary>
    public static IDisposable ShareLanes()
    {
        lock (Spares)
        {
            sharing++;
        }
        return new SharingScope();
    }

    private sealed class SharingScope : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            lock (Spares)
            {
                if (!done && --sharing == 0)
                {
                    Spares.Clear();
                }
                done = true;
            }
        }
    }

    // A lane may be longer than the buffer: everything here stops at frames, never at the array's length.
    private static float[] Lane(int frames)
    {
        lock (Spares)
        {
            var best = -1;
            for (var i = 0; i < Spares.Count; i++)
            {
                if (Spares[i].Length >= frames && (best < 0 || Spares[i].Length < Spares[best].Length))
                {
                    best = i;
                }
            }
            if (best >= 0)
            {
                var lane = Spares[best];
                Spares.RemoveAt(best);
                Array.Clear(lane, 0, frames);
                return lane;
            }
        }
        return new float[frames];
    }

    // Called once the mix has been copied out; the buffer must not be written after this.
    private void Retire()
    {
        lock (Spares)
        {
            if (sharing > 0)
            {
                Spares.AddRange([left, right, sendL, sendR]);
            }
        }
    }

    public int loopFrames { get; }

    public int frames { get; }

    public readonly float[] left;
    public readonly float[] right;
    public readonly float[] sendL;
    public readonly float[] sendR;

    /// <summary>Adds a mono sample at frame <paramref name="i"/>, panned (−1 left .. 1 right), with some of it sent to the room.</summary>
    public void Add(int i, float s, float pan, float send)
    {
        if ((uint)i >= (uint)frames)
        {
            return;
        }
        var l = MathF.Sqrt(0.5f * (1f - pan));
        var r = MathF.Sqrt(0.5f * (1f + pan));
        left[i] += s * l;
        right[i] += s * r;
        if (send > 0f)
        {
            sendL[i] += s * l * send;
            sendR[i] += s * r * send;
        }
    }

    /// <summary>Runs the send through a tempo-synced ping-pong echo and a small room, adds it, folds the tail and levels the loop.</summary>
    public float[] Finish(float echoSeconds, float echoFeedback, float room, float targetRms)
    {
        var gain = Mixdown(echoSeconds, echoFeedback, room, targetRms);
        var result = new float[loopFrames * 2];
        for (var i = 0; i < loopFrames; i++)
        {
            result[2 * i] = SoftClip(left[i] * gain);
            result[(2 * i) + 1] = SoftClip(right[i] * gain);
        }
        Retire();
        return result;
    }

    /// <summary>As <see cref="Finish"/>, straight into a WAV image: a loop that is only streamed from a file never needs its samples as floats.</summary>
    public byte[] FinishWav(float echoSeconds, float echoFeedback, float room, float targetRms)
    {
        var gain = Mixdown(echoSeconds, echoFeedback, room, targetRms);
        for (var i = 0; i < loopFrames; i++)
        {
            left[i] = SoftClip(left[i] * gain);
            right[i] = SoftClip(right[i] * gain);
        }
        var wav = Korvex.Engine.Audio.WavFile.EncodeStereo(left.AsSpan(0, loopFrames), right.AsSpan(0, loopFrames), Rate);
        Retire();
        return wav;
    }

    // Echo, room and the folded tail; returns the gain that levels the loop.
    private float Mixdown(float echoSeconds, float echoFeedback, float room, float targetRms)
    {
        PingPong(echoSeconds, echoFeedback);
        Room(room);
        for (var i = loopFrames; i < frames; i++)
        {
            var j = (i - loopFrames) % loopFrames;
            left[j] += left[i];
            right[j] += right[i];
        }
        double sum = 0;
        for (var i = 0; i < loopFrames; i++)
        {
            sum += left[i] * left[i] + right[i] * right[i];
        }
        var rms = Math.Sqrt(sum / (2.0 * loopFrames));
        return rms > 1e-6 ? (float)(targetRms / rms) : 1f;
    }

    /// <summary>Level for one-shot sounds: peak-normalised, no fold.</summary>
    public float[] FinishOneShot(float echoSeconds, float echoFeedback, float room, float peak)
    {
        PingPong(echoSeconds, echoFeedback);
        Room(room);
        var max = 1e-6f;
        for (var i = 0; i < frames; i++)
        {
            max = MathF.Max(max, MathF.Max(MathF.Abs(left[i]), MathF.Abs(right[i])));
        }
        // Trim the silent end so the one-shot ends when it is heard to end.
        var end = frames;
        while (end > 1 && MathF.Abs(left[end - 1]) < max * 1e-3f && MathF.Abs(right[end - 1]) < max * 1e-3f)
        {
            end--;
        }
        var gain = peak / max;
        var result = new float[end * 2];
        for (var i = 0; i < end; i++)
        {
            var fade = i > end - 256 ? (end - i) / 256f : 1f;
            result[2 * i] = SoftClip(left[i] * gain) * fade;
            result[(2 * i) + 1] = SoftClip(right[i] * gain) * fade;
        }
        Retire();
        return result;
    }

    private void PingPong(float seconds, float feedback)
    {
        var d = (int)(seconds * Rate);
        if (d < 1 || feedback <= 0f)
        {
            return;
        }
        // Only the last d frames of the echo lines are ever read back, so two rings of d frames hold them.
        var ringL = new float[d];
        var ringR = new float[d];
        float lastL = 0f, lastR = 0f;
        var k = 0;
        for (var i = 0; i < frames; i++)
        {
            var oldL = ringL[k];
            var oldR = ringR[k];
            var inL = sendL[i] + (i >= d ? oldR * feedback : 0f);
            var inR = sendR[i] + (i >= d ? oldL * feedback : 0f);
            // Darker with every repeat, like tape.
            var l = i > 0 ? (lastL * 0.35f) + (inL * 0.65f) : inL;
            var r = i > 0 ? (lastR * 0.35f) + (inR * 0.65f) : inR;
            if (i >= d)
            {
                left[i] += oldR * 0.5f;
                right[i] += oldL * 0.5f;
            }
            ringL[k] = l;
            ringR[k] = r;
            lastL = l;
            lastR = r;
            k = k + 1 == d ? 0 : k + 1;
        }
    }

    private void Room(float amount)
    {
        if (amount <= 0f)
        {
            return;
        }
        // Four combs and two all-passes per side; the right side is slightly longer for width. All six run
        // in one pass and the send becomes the wet signal in place: the send is not read again.
        foreach (var (src, dst, spread) in new[] { (sendL, left, 0), (sendR, right, 23) })
        {
            var c0 = new float[1116 + spread];
            var c1 = new float[1188 + spread];
            var c2 = new float[1277 + spread];
            var c3 = new float[1356 + spread];
            var a0 = new float[556 + spread];
            var a1 = new float[441 + spread];
            int i0 = 0, i1 = 0, i2 = 0, i3 = 0, j0 = 0, j1 = 0;
            float lp0 = 0f, lp1 = 0f, lp2 = 0f, lp3 = 0f;
            for (var i = 0; i < frames; i++)
            {
                var x = src[i];
                var wet = 0f;
                wet += Comb(c0, ref i0, ref lp0, x);
                wet += Comb(c1, ref i1, ref lp1, x);
                wet += Comb(c2, ref i2, ref lp2, x);
                wet += Comb(c3, ref i3, ref lp3, x);
                wet = AllPass(a0, ref j0, wet);
                wet = AllPass(a1, ref j1, wet);
                src[i] = wet;
                dst[i] += wet * amount * 0.12f;
            }
        }
    }

    private static float Comb(float[] buf, ref int idx, ref float lp, float x)
    {
        var y = buf[idx];
        lp = (y * 0.6f) + (lp * 0.4f);
        buf[idx] = x + (lp * 0.82f);
        idx = idx + 1 == buf.Length ? 0 : idx + 1;
        return y;
    }

    private static float AllPass(float[] buf, ref int idx, float x)
    {
        var b = buf[idx];
        var y = -x + b;
        buf[idx] = x + (b * 0.5f);
        idx = idx + 1 == buf.Length ? 0 : idx + 1;
        return y;
    }

    private static float SoftClip(float x) => x switch
    {
        > 1.5f => 1f,
        < -1.5f => -1f,
        _ => x - (x * x * x / 6.75f),
    };
}
