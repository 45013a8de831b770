/*
 * Times the production cipher against the plain reference, with encryption and decryption each
 * compared in a category of its own. Setup prepares both inputs, so no benchmark pays for making
 * them. The production cipher makes the encrypted input for both decryptors, so the two must share
 * one format.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Corvane.Framework.Benchmarks.Storage;

/// <summary>Cipher throughput on a short save and on a large one, beside the plain reference.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class XXTeaThroughputBenchmarks
{
    private static readonly byte[] Key = Encoding.UTF8.GetBytes("Olbd fsih sawm pats teh qeiut rdee bnak!~o~");
    private byte[] _plain = [];
    private byte[] _cipher = [];

    [Params(1024, 1024 * 1024)]
    public int Bytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _plain = new byte[Bytes];
        // The fixed seed gives every run the same input.
        new Random(42).NextBytes(_plain);
        _cipher = XXTEA.Encrypt(_plain, Key);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Encrypt")]
    public byte[] ReferenceEncrypt() => ReferenceXXTea.Encrypt(_plain, Key);

    /// <summary>
    /// Returning the array keeps the work from being optimised away.
    /// </summary>
    [Benchmark, BenchmarkCategory("Encrypt")]
    public byte[] Encrypt() => XXTEA.Encrypt(_plain, Key);

    [Benchmark(Baseline = true), BenchmarkCategory("Decrypt")]
    public byte[] ReferenceDecrypt() => ReferenceXXTea.Decrypt(_cipher, Key);

    [Benchmark, BenchmarkCategory("Decrypt")]
    public byte[] Decrypt() => XXTEA.Decrypt(_cipher, Key);
}
