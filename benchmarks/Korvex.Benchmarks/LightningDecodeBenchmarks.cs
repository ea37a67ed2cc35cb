using BenchmarkDotNet.Attributes;
using MessagePack;

namespace Korvex.Benchmarks;

/// <summary>
/// Lightning decoding of the large bench level under BenchmarkDotNet, against MessagePack-CSharp's
/// generated serializer for the same record shape, on the runtime as the game runs it (tiered, with
/// profile-guided recompilation; BenchmarkDotNet's own project does not take this project's tiering
/// setting) and warmed until the timings settle. The methods return object because BenchmarkDotNet's
/// generated project sees only this assembly, not the level model's.
/// </summary>
[MemoryDiagnoser]
public class LightningDecodeBenchmarks
{
    private readonly MessagePackSerializerOptions untrusted = MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);
    private readonly MessagePackSerializerOptions trusted = MessagePackSerializerOptions.Standard;
    private byte[] lightning = [];

    [GlobalSetup]
    public void Setup()
    {
        lightning = DataStructures.EncodeLightning(LevelsBenchmark.MakeLevel());
    }

    [Benchmark(Baseline = true, Description = "generated, untrusted data")]
    public object GeneratedUntrusted() => MessagePackSerializer.Deserialize<BenchLevel>(lightning, untrusted);

    [Benchmark(Description = "generated, trusted data")]
    public object GeneratedTrusted() => MessagePackSerializer.Deserialize<BenchLevel>(lightning, trusted);

    [Benchmark(Description = "custom formatters")]
    public object? Custom() => DataStructures.DecodeLightning(lightning);
}
