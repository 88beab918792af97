using System.IO.Hashing;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Sha256 = Dalga.Engine.Persistence.Sha256;

namespace Dalga.Benchmarks;

/// <summary>
/// The hashes a start works out: the preference file's SHA-256 over a few kilobytes, and the caches' checksums
/// over what a warm start of the mission scene reads (some 7 MB of scenery and meshes). The platform's SHA-256
/// is there to compare with; the game no longer uses it.
/// </summary>
public class HashBenchmarks
{
    byte[] _data = [];
    readonly byte[] _hash = new byte[32];

    [Params(4 * 1024, 7 * 1024 * 1024)]
    public int Bytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = new byte[Bytes];
        new System.Random(7).NextBytes(_data);
    }

    [Benchmark(Baseline = true)]
    public void PlatformSha256() => SHA256.HashData(_data, _hash);

    [Benchmark]
    public void ManagedSha256() => Sha256.HashData(_data, _hash);

    [Benchmark]
    public void XxHash128() => System.IO.Hashing.XxHash128.Hash(_data, _hash.AsSpan(0, 16));
}
