using System.Diagnostics;
using Korvex;

namespace Korvex.Benchmarks;

/// <summary>
/// How long one password derivation holds the frame: sign-in, sign-up and password changes run it
/// on the main thread (a change of password runs it twice).
/// </summary>
public sealed class PasswordHashBenchmark : IBenchmark
{
    public string Name => "passwordhash";

    public string Description => "PBKDF2-HMAC-SHA1, 100000 iterations, 20 bytes: time per derivation";

    public void Run(TextWriter output)
    {
        var salt = OnlineManager.GenerateSalt(OnlineManager.SaltByteSize);
        _ = OnlineManager.ComputeHash("Warm-up1", salt, OnlineManager.HashIterationCount, OnlineManager.HashByteSize);
        const int Runs = 20;
        var times = new double[Runs];
        for (var i = 0; i < Runs; i++)
        {
            var sw = Stopwatch.StartNew();
            _ = OnlineManager.ComputeHash("Runner01pässwörd", salt, OnlineManager.HashIterationCount, OnlineManager.HashByteSize);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        output.WriteLine($"runs {Runs}: min {times[0]:F1} ms, median {times[Runs / 2]:F1} ms, max {times[^1]:F1} ms");
        output.WriteLine($"frames held at 60 fps by one derivation: {Math.Ceiling(times[Runs / 2] / (1000.0 / 60)):F0}");
    }
}
