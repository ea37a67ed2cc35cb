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

    public MixBuffer(float loopSeconds)
    {
        loopFrames = (int)MathF.Round(loopSeconds * Rate);
        frames = loopFrames + (int)(TailSeconds * Rate);
        left = new float[frames];
        right = new float[frames];
        sendL = new float[frames];
        sendR = new float[frames];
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
        var gain = rms > 1e-6 ? (float)(targetRms / rms) : 1f;
        var result = new float[loopFrames * 2];
        for (var i = 0; i < loopFrames; i++)
        {
            result[2 * i] = SoftClip(left[i] * gain);
            result[(2 * i) + 1] = SoftClip(right[i] * gain);
        }
        return result;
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
        return result;
    }

    private void PingPong(float seconds, float feedback)
    {
        if (seconds <= 0f || feedback <= 0f)
        {
            return;
        }
        var d = (int)(seconds * Rate);
        var bl = new float[frames];
        var br = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            var inL = sendL[i] + (i >= d ? br[i - d] * feedback : 0f);
            var inR = sendR[i] + (i >= d ? bl[i - d] * feedback : 0f);
            // Darker with every repeat, like tape.
            bl[i] = i > 0 ? (bl[i - 1] * 0.35f) + (inL * 0.65f) : inL;
            br[i] = i > 0 ? (br[i - 1] * 0.35f) + (inR * 0.65f) : inR;
        }
        for (var i = d; i < frames; i++)
        {
            left[i] += br[i - d] * 0.5f;
            right[i] += bl[i - d] * 0.5f;
        }
    }

    private void Room(float amount)
    {
        if (amount <= 0f)
        {
            return;
        }
        // Four combs and two all-passes per side; the right side is slightly longer for width.
        int[] combs = [1116, 1188, 1277, 1356];
        foreach (var (src, dst, spread) in new[] { (sendL, left, 0), (sendR, right, 23) })
        {
            var wet = new float[frames];
            foreach (var c in combs)
            {
                var len = c + spread;
                var buf = new float[len];
                var idx = 0;
                var lp = 0f;
                for (var i = 0; i < frames; i++)
                {
                    var y = buf[idx];
                    lp = (y * 0.6f) + (lp * 0.4f);
                    buf[idx] = src[i] + (lp * 0.82f);
                    idx = idx + 1 == len ? 0 : idx + 1;
                    wet[i] += y;
                }
            }
            foreach (var a in new[] { 556 + spread, 441 + spread })
            {
                var buf = new float[a];
                var idx = 0;
                for (var i = 0; i < frames; i++)
                {
                    var b = buf[idx];
                    var y = -wet[i] + b;
                    buf[idx] = wet[i] + (b * 0.5f);
                    idx = idx + 1 == a ? 0 : idx + 1;
                    wet[i] = y;
                }
            }
            for (var i = 0; i < frames; i++)
            {
                dst[i] += wet[i] * amount * 0.12f;
            }
        }
    }

    private static float SoftClip(float x) => x switch
    {
        > 1.5f => 1f,
        < -1.5f => -1f,
        _ => x - (x * x * x / 6.75f),
    };
}
