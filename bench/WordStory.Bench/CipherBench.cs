using BenchmarkDotNet.Attributes;

namespace WordStory.Bench;

/// <summary>Encrypting and decrypting a document of 64 KiB and of 1 MiB (MB/s = size ÷ mean time).</summary>
public class CipherBench
{
    [Params(64 * 1024, 1024 * 1024)]
    public int Size;

    private byte[] _plain = null!, _cipher = null!;
    private readonly byte[] _key = KVEncrypt.utf8.GetBytes("com.example.wordstory");

    [GlobalSetup]
    public void Setup()
    {
        _plain = new byte[Size];
        new Random(1).NextBytes(_plain);
        _cipher = KVEncrypt.Encrypt(_plain, _key);
    }

    [Benchmark]
    public byte[] Encrypt() => KVEncrypt.Encrypt(_plain, _key);

    [Benchmark]
    public byte[]? Decrypt() => KVEncrypt.Decrypt(_cipher, _key);
}
