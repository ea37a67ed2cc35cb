/*
 * Each instrument turns its start and length from seconds into sample counts, computes the note
 * sample by sample and passes every sample to MixBuffer.Add with a pan and a send level. Nothing
 * is kept between calls: phases, filter states and noise generators are locals, so notes can be
 * rendered in any order and on several threads with separate buffers. Hz, Adsr, the Blep-corrected
 * oscillators and Noise are the shared building blocks. Notes are not checked against the buffer's
 * length, so a tail may ask for positions past its end. A change in tone here calls for raising
 * SoundtrackLibrary.ContentVersion.
 */
namespace Korvex;

/// <summary>
/// The instruments of the game's music, each writing one note into a <see cref="MixBuffer"/>.
/// Everything is computed from the arguments (noise comes from a seeded generator), so the same
/// score always renders the same samples.
/// </summary>
internal static class Synth
{
    private const float Rate = MixBuffer.Rate;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// Note 69 is 440 Hz and every 12 semitones double it, so 81 gives 880 Hz. Fractions of a
    /// semitone work too.
    /// </summary>
    public static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>Attack–decay–sustain–release level at <paramref name="t"/> seconds into a note held for <paramref name="hold"/> seconds.</summary>
    public static float Adsr(float t, float hold, float a, float d, float s, float r)
    {
        float level;
        if (t < a)
        {
            level = t / a;
        }
        else if (t < a + d)
        {
            level = 1f - ((1f - s) * (t - a) / d);
        }
        else
        {
            level = s;
        }
        if (t > hold)
        {
            // The release starts from the level reached at the end of the hold, which avoids a
            // jump in short notes. With a = 0.005, d = 0.2, s = 0.6 and a hold of 0.105 s, that is
            // 1 - 0.4 * 0.1 / 0.2 = 0.8, fading to 0 over r.
            var held = hold < a ? hold / a : hold < a + d ? 1f - ((1f - s) * (hold - a) / d) : s;
            level = held * MathF.Max(0f, 1f - ((t - hold) / r));
        }
        return level;
    }

    // Band-limited step correction, so bright saws and squares do not alias into hiss.
    private static float Blep(float phase, float inc)
    {
        // Phase runs from 0 to 1 and inc is its advance per sample, so only samples within one
        // step of the wrap are corrected. At phase 0 the result is -1, which lifts the saw's -1 to
        // 0; just before the wrap it nears 1 and pulls the saw down to 0. One step away it fades
        // to nothing.
        if (phase < inc)
        {
            var x = phase / inc;
            return x + x - (x * x) - 1f;
        }
        if (phase > 1f - inc)
        {
            var x = (phase - 1f) / inc;
            return (x * x) + x + x + 1f;
        }
        return 0f;
    }

    private static float Saw(float phase, float inc) => (2f * phase) - 1f - Blep(phase, inc);

    private static float Square(float phase, float inc)
    {
        var p2 = phase + 0.5f;
        if (p2 >= 1f)
        {
            p2 -= 1f;
        }
        // A square has two edges, so it needs two corrections: the rising one at phase 0, and the
        // falling one at 0.5, where p2 is 0 and the sign is reversed.
        return (phase < 0.5f ? 1f : -1f) + Blep(phase, inc) - Blep(p2, inc);
    }

    /// <summary>Detuned saws through a two-pole low-pass whose cut-off follows the envelope.</summary>
    public static void Saws(MixBuffer b, float start, float dur, float midi, float vel, float pan, float send,
        int voices = 2, float detune = 0.08f, float cutoff = 2400f, float envAmount = 1500f,
        float a = 0.005f, float d = 0.2f, float s = 0.6f, float r = 0.15f, bool square = false, float drive = 0f)
    {
        var f = Hz(midi);
        // The release is rendered after the hold, so the envelope has reached zero when the loop
        // ends.
        var n = (int)((dur + r) * Rate);
        var i0 = (int)(start * Rate);
        Span<float> phase = stackalloc float[8];
        Span<float> inc = stackalloc float[8];
        // The two spans hold eight voices, so the count must be clamped before they are filled.
        voices = Math.Clamp(voices, 1, 8);
        for (var v = 0; v < voices; v++)
        {
            // The offset is in semitones and spreads evenly on both sides: three voices at 0.1 get
            // -0.1, 0 and 0.1. A single voice is handled apart because the formula would divide by
            // zero.
            var cents = voices == 1 ? 0f : detune * ((2f * v / (voices - 1)) - 1f);
            inc[v] = f * MathF.Pow(2f, cents / 12f) / Rate;
            // Staggered starts, 0, 0.37, 0.74, keep the voices from beginning in step, and being
            // fixed they keep the render repeatable.
            phase[v] = (v * 0.37f) % 1f;
        }
        float z1 = 0f, z2 = 0f;
        for (var k = 0; k < n; k++)
        {
            var t = k / Rate;
            var env = Adsr(t, dur, a, d, s, r);
            var x = 0f;
            for (var v = 0; v < voices; v++)
            {
                x += square ? Square(phase[v], inc[v]) : Saw(phase[v], inc[v]);
                phase[v] += inc[v];
                if (phase[v] >= 1f)
                {
                    phase[v] -= 1f;
                }
            }
            // Dividing by the root of the count, not the count, keeps detuned voices at a roughly
            // even loudness as more are added.
            x /= MathF.Sqrt(voices);
            if (drive > 0f)
            {
                // The divisor maps an input of 1 back to 1, so drive thickens the tone without
                // lowering its peaks.
                x = MathF.Tanh(x * (1f + drive)) / MathF.Tanh(1f + drive);
            }
            var fc = MathF.Min(cutoff + (envAmount * env), 16000f);
            // For a positive cut-off g lies between 0 and 1, so both filter stages move towards
            // their input without overshooting.
            var g = 1f - MathF.Exp(-TwoPi * fc / Rate);
            z1 += g * (x - z1);
            z2 += g * (z1 - z2);
            b.Add(i0 + k, z2 * env * vel, pan, send);
        }
    }

    /// <summary>Two-operator FM: ratio 1 with a fast-fading index sounds like an electric piano; 3.5 like a bell.</summary>
    public static void Fm(MixBuffer b, float start, float dur, float midi, float vel, float pan, float send,
        float ratio, float index, float indexDecay, float decay, float r = 0.3f)
    {
        var f = Hz(midi);
        var n = (int)((dur + r) * Rate);
        var i0 = (int)(start * Rate);
        var pc = 0f;
        var pm = 0f;
        for (var k = 0; k < n; k++)
        {
            var t = k / Rate;
            // There is no sustain: the level falls to 37% after each decay period. The 3 ms ramp
            // avoids a click at the start.
            var env = MathF.Exp(-t / decay) * (t < 0.003f ? t / 0.003f : 1f);
            if (t > dur)
            {
                env *= MathF.Max(0f, 1f - ((t - dur) / r));
            }
            var idx = index * MathF.Exp(-t / indexDecay);
            var m = MathF.Sin(TwoPi * pm) * idx;
            var x = MathF.Sin((TwoPi * pc) + m);
            pc += f / Rate;
            pm += f * ratio / Rate;
            // Dropping whole cycles leaves the sine unchanged and keeps the phase small, where a
            // float is precise.
            pc -= MathF.Floor(pc);
            pm -= MathF.Floor(pm);
            b.Add(i0 + k, x * env * vel, pan, send);
        }
    }

    /// <summary>A plucked string (Karplus–Strong); <paramref name="damping"/> near 0.5 is bright, lower is duller.</summary>
    public static void Pluck(MixBuffer b, float start, float dur, float midi, float vel, float pan, float send, float damping = 0.498f, uint seed = 1)
    {
        var f = Hz(midi);
        // The line holds one period of the note, so its length sets the pitch, rounded to whole
        // samples.
        var len = Math.Max(2, (int)MathF.Round(Rate / f));
        var line = new float[len];
        var rng = seed * 2654435761u + (uint)(midi * 97);
        var prev = 0f;
        for (var i = 0; i < len; i++)
        {
            // Pre-filtered noise burst: a softer attack than raw noise.
            var w = Noise(ref rng);
            prev = (prev * 0.5f) + (w * 0.5f);
            line[i] = prev;
        }
        var n = (int)((dur + 0.6f) * Rate);
        var i0 = (int)(start * Rate);
        var idx = 0;
        var last = 0f;
        for (var k = 0; k < n; k++)
        {
            var t = k / Rate;
            var cur = line[idx];
            var next = line[idx + 1 == len ? 0 : idx + 1];
            // Each pass averages neighbours and scales them by twice the damping: 0.4985 keeps
            // 99.7%, 0.496 only 99.2%. Above 0.5 the string would grow louder instead of fading.
            var y = (cur * damping) + (next * damping);
            line[idx] = y;
            idx = idx + 1 == len ? 0 : idx + 1;
            var env = t > dur ? MathF.Max(0f, 1f - ((t - dur) / 0.6f)) : 1f;
            var outS = (cur * 0.7f) + (last * 0.3f);
            last = cur;
            b.Add(i0 + k, outS * env * vel, pan, send);
        }
    }

    /// <summary>Bass: a saw or square with a sine an octave below, closing filter.</summary>
    public static void Bass(MixBuffer b, float start, float dur, float midi, float vel, float pan = 0f,
        float cutoff = 300f, float envAmount = 900f, float decay = 0.18f, bool square = false, float drive = 0f)
    {
        var f = Hz(midi);
        var n = (int)((dur + 0.05f) * Rate);
        var i0 = (int)(start * Rate);
        var p = 0f;
        var ps = 0f;
        float z1 = 0f, z2 = 0f;
        var inc = f / Rate;
        for (var k = 0; k < n; k++)
        {
            var t = k / Rate;
            var env = (t < 0.004f ? t / 0.004f : 1f) * (t > dur ? MathF.Max(0f, 1f - ((t - dur) / 0.05f)) : 1f);
            var x = (square ? Square(p, inc) : Saw(p, inc)) * 0.6f + (MathF.Sin(TwoPi * ps) * 0.7f);
            if (drive > 0f)
            {
                // Unlike in Saws the result is not rescaled; tanh simply holds it within -1 and 1.
                x = MathF.Tanh(x * (1f + drive));
            }
            p += inc;
            if (p >= 1f)
            {
                p -= 1f;
            }
            ps += f * 0.5f / Rate;
            ps -= MathF.Floor(ps);
            // The cut-off falls towards its base value: with 220, 1200 and a decay of 0.12 it
            // starts at 1420 Hz and is near 661 Hz after 0.12 s.
            var fc = cutoff + (envAmount * MathF.Exp(-t / decay));
            var g = 1f - MathF.Exp(-TwoPi * fc / Rate);
            z1 += g * (x - z1);
            z2 += g * (z1 - z2);
            b.Add(i0 + k, z2 * env * vel, pan, 0f);
        }
    }

    public static void Kick(MixBuffer b, float start, float vel, float punch = 1f, float length = 0.45f)
    {
        var n = (int)(length * Rate);
        var i0 = (int)(start * Rate);
        var p = 0f;
        for (var k = 0; k < n; k++)
        {
            var t = k / Rate;
            var f = 48f + (130f * punch * MathF.Exp(-t / 0.035f));
            // Adding up the phase keeps the wave continuous while the pitch drops from 178 Hz
            // towards 48 Hz at punch 1.
            p += f / Rate;
            // The decay scales with length, so every kick is down to about 6% when it is cut off.
            var env = MathF.Exp(-t / (length * 0.35f));
            var click = t < 0.004f ? (1f - (t / 0.004f)) * 0.4f : 0f;
            b.Add(i0 + k, (MathF.Sin(TwoPi * p) + click) * env * vel, 0f, 0f);
        }
    }

    public static void Snare(MixBuffer b, float start, float vel, float tone = 190f, float snappy = 0.7f, float send = 0.2f, uint seed = 7)
    {
        var n = (int)(0.3f * Rate);
        var i0 = (int)(start * Rate);
        // Mixing in the start sample gives each hit different noise, yet the same hit renders
        // alike every time.
        var rng = seed * 747796405u + (uint)i0;
        var p = 0f;
        var hp = 0f;
        var lastN = 0f;
        for (var k = 0; k < n; k++)
        {
            var t = k / Rate;
            var w = Noise(ref rng);
            hp = 0.6f * (hp + w - lastN);
            lastN = w;
            p += (tone * (1f + (0.5f * MathF.Exp(-t / 0.01f)))) / Rate;
            var body = MathF.Sin(TwoPi * p) * MathF.Exp(-t / 0.05f);
            var noise = hp * MathF.Exp(-t / 0.075f) * snappy;
            b.Add(i0 + k, ((body * 0.6f) + noise) * vel, 0.05f, send);
        }
    }

    public static void Clap(MixBuffer b, float start, float vel, float send = 0.3f, uint seed = 11)
    {
        var n = (int)(0.25f * Rate);
        var i0 = (int)(start * Rate);
        var rng = seed * 2891336453u + (uint)i0;
        float bp1 = 0f, bp2 = 0f;
        for (var k = 0; k < n; k++)
        {
            var t = k / Rate;
            var w = Noise(ref rng);
            // A band around 1.2 kHz: two one-pole stages, one high, one low.
            bp1 += 0.35f * (w - bp1);
            bp2 += 0.08f * (bp1 - bp2);
            var x = bp1 - bp2;
            // The sine is positive in the first and third 10 ms and negative between, giving
            // levels 1, 0.3, 1: two quick claps before the tail starts at 30 ms.
            var burst = t < 0.03f ? (MathF.Sin(t / 0.01f * MathF.PI) > 0f ? 1f : 0.3f) : 1f;
            var env = t < 0.03f ? burst : MathF.Exp(-(t - 0.03f) / 0.06f);
            b.Add(i0 + k, x * env * vel * 2f, -0.05f, send);
        }
    }

    public static void Hat(MixBuffer b, float start, float vel, float decay = 0.035f, float pan = 0.25f, uint seed = 3)
    {
        // Six decay periods bring the level down to about 0.25%, so the cut is inaudible and a
        // longer decay also lengthens the note.
        var n = (int)((decay * 6f) * Rate);
        var i0 = (int)(start * Rate);
        var rng = seed * 1664525u + (uint)i0;
        var last = 0f;
        var hp = 0f;
        for (var k = 0; k < n; k++)
        {
            var t = k / Rate;
            var w = Noise(ref rng);
            hp = 0.25f * (hp + w - last);
            last = w;
            b.Add(i0 + k, hp * MathF.Exp(-t / decay) * vel, pan, 0.05f);
        }
    }

    public static void Tom(MixBuffer b, float start, float midi, float vel, float pan)
    {
        var n = (int)(0.5f * Rate);
        var i0 = (int)(start * Rate);
        var p = 0f;
        var f0 = Hz(midi);
        for (var k = 0; k < n; k++)
        {
            var t = k / Rate;
            // The pitch starts at 1.6 times the note and settles onto it within a few 40 ms
            // periods.
            p += f0 * (1f + (0.6f * MathF.Exp(-t / 0.04f))) / Rate;
            b.Add(i0 + k, MathF.Sin(TwoPi * p) * MathF.Exp(-t / 0.16f) * vel, pan, 0.15f);
        }
    }

    public static void WoodBlock(MixBuffer b, float start, float midi, float vel, float pan)
    {
        var n = (int)(0.12f * Rate);
        var i0 = (int)(start * Rate);
        var f = Hz(midi);
        for (var k = 0; k < n; k++)
        {
            var t = k / Rate;
            // The upper partial dies faster than the body, so only the strike sounds bright.
            var x = (MathF.Sin(TwoPi * f * t) * 0.7f) + (MathF.Sin(TwoPi * f * 2.76f * t) * 0.3f * MathF.Exp(-t / 0.01f));
            b.Add(i0 + k, x * MathF.Exp(-t / 0.025f) * vel, pan, 0.2f);
        }
    }

    /// <summary>A gentle upward noise wash that leads into the top of the loop.</summary>
    public static void Riser(MixBuffer b, float start, float dur, float vel, uint seed = 5)
    {
        var n = (int)(dur * Rate);
        var i0 = (int)(start * Rate);
        var rng = seed * 22695477u + 1u;
        var lp = 0f;
        for (var k = 0; k < n; k++)
        {
            var x = k / (float)n;
            // The filter opens from 0.02 to 0.32 as the level rises with the square of x. The wash
            // is loudest at its last sample, so the scores end it exactly on the loop's end.
            var g = 0.02f + (0.3f * x * x);
            lp += g * (Noise(ref rng) - lp);
            b.Add(i0 + k, lp * x * x * vel, MathF.Sin(x * 9f) * 0.5f, 0.5f);
        }
    }

    private static float Noise(ref uint state)
    {
        // Shifts and xors can never leave zero, so a zero state would give constant output; any
        // nonzero constant breaks that.
        if (state == 0)
        {
            state = 0x9E3779B9u;
        }
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state / (float)uint.MaxValue * 2f) - 1f;
    }
}
