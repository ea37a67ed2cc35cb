/*
 * Measures a recording's loudness and its strongest frequency within a band. The frequency search
 * sums the power of overlapping Hann-windowed blocks, takes the strongest bin and refines it
 * between bins. The transform works in place on the shared window buffer and needs a power-of-two
 * length, which the block size of 16384 meets.
 */
using System.Numerics;

namespace Korvex.EndToEnd.Tests.Audio;

/// <summary>Loudness and the long-term spectrum of a recording.</summary>
internal static class Spectrum
{
    public static double Rms(float[] x) => x.Length == 0 ? 0 : Math.Sqrt(x.Sum(v => (double)v * v) / x.Length);

    /// <summary>The frequency with the most energy, averaged over Hann windows, between <paramref name="lowHz"/> and <paramref name="highHz"/>.</summary>
    public static double DominantFrequency(float[] x, int rate, double lowHz = 40, double highHz = 4000)
    {
        const int n = 16384;
        var power = new double[n / 2];
        var window = new Complex[n];
        // Blocks start 4096 samples apart, so neighbours overlap by three quarters; samples after
        // the last full block are not used.
        for (var start = 0; start + n <= x.Length; start += n / 4)
        {
            for (var i = 0; i < n; i++)
            {
                var w = 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
                window[i] = new Complex(x[start + i] * w, 0);
            }
            Fft(window);
            for (var k = 0; k < n / 2; k++)
            {
                power[k] += window[k].Magnitude * window[k].Magnitude;
            }
        }
        // A bin is rate / n wide: at 48000 Hz that is about 2.93 Hz, so 40 to 4000 Hz becomes bins
        // 13 to 1365.
        var lo = (int)(lowHz * n / rate);
        var hi = (int)(highHz * n / rate);
        var best = lo;
        for (var k = lo; k <= hi; k++)
        {
            if (power[k] > power[best])
            {
                best = k;
            }
        }
        // Parabolic interpolation between bins.
        var a = power[best - 1];
        var b = power[best];
        var c = power[best + 1];
        // The parabola's peak leans to the larger neighbour: powers 1, 4, 3 give 0.5 * -2 / -4 =
        // 0.25 of a bin upwards.
        var offset = 0.5 * (a - c) / (a - (2 * b) + c);
        return (best + offset) * rate / n;
    }

    private static void Fft(Complex[] a)
    {
        var n = a.Length;
        // Bit-reversal order lets the passes below run in place; i < j swaps a pair once. For n =
        // 8, index 1 swaps with 4.
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }
            j ^= bit;
            if (i < j)
            {
                (a[i], a[j]) = (a[j], a[i]);
            }
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var ang = -2 * Math.PI / len;
            var wl = new Complex(Math.Cos(ang), Math.Sin(ang));
            for (var i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (var k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + (len / 2)] * w;
                    a[i + k] = u + v;
                    a[i + k + (len / 2)] = u - v;
                    w *= wl;
                }
            }
        }
    }
}
