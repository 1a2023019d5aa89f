/*
 * Compares KVEncrypt with a C version of the same cipher, compiled when the benchmark is set up.
 * Setup makes the plain bytes, encrypts them with KVEncrypt, loads the C library and checks that
 * both give identical output before anything is timed. The C and in-place benchmarks share one
 * work buffer and overwrite it, so each first copies its input in. A cc command must be available.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using WordStory.Core;

namespace WordStory.Bench;

/// <summary>
/// Encrypting and decrypting a document of 64 KiB and of 1 MiB (MB/s = size ÷ mean time), against
/// the floor: the same cipher in plain C built with -O2, run in place over a ready buffer.
/// </summary>
public unsafe class CipherBench
{
    /// <summary>
    /// Both sizes are multiples of 4, so the data and its length word fill whole 32-bit words:
    /// 65536 + 4 bytes are 16385 words.
    /// </summary>
    [Params(64 * 1024, 1024 * 1024)]
    public int Size;

    private byte[] _plain = null!, _cipher = null!, _work = null!;
    private readonly byte[] _key = KVEncrypt.utf8.GetBytes("com.example.wordstory");
    private uint[] _keyWords = null!;
    /// <summary>
    /// Arguments are the words, their count and the four key words. The pointers stay usable
    /// because the loaded library is never freed.
    /// </summary>
    private delegate* unmanaged<uint*, int, uint*, void> _cEncrypt;
    private delegate* unmanaged<uint*, int, uint*, void> _cDecrypt;

    /// <summary>
    /// The number of passes is 6 + 52 / n1 in integer division, so both benchmark sizes get 6.
    /// Decryption starts from the sum those passes reach and counts down to zero.
    /// </summary>
    private const string CSource = """
        #include <stdint.h>
        #define DELTA 0x9e3779b9u
        #define MX (((z >> 5 ^ y << 2) + (y >> 3 ^ z << 4)) ^ ((sum ^ y) + (k[(p & 3) ^ e] ^ z)))
        void floor_encrypt(uint32_t *v, int n1, const uint32_t *k) {
            uint32_t y, z, sum = 0; unsigned p, e; int n = n1 - 1, q = 6 + 52 / n1;
            if (n < 1) return;
            z = v[n];
            while (q-- > 0) {
                sum += DELTA; e = sum >> 2 & 3;
                for (p = 0; p < (unsigned)n; p++) { y = v[p + 1]; z = v[p] += MX; }
                y = v[0]; z = v[n] += MX;
            }
        }
        void floor_decrypt(uint32_t *v, int n1, const uint32_t *k) {
            uint32_t y, z, sum; unsigned p, e; int n = n1 - 1, q = 6 + 52 / n1;
            if (n < 1) return;
            sum = (uint32_t)q * DELTA; y = v[0];
            while (sum != 0) {
                e = sum >> 2 & 3;
                for (p = n; p > 0; p--) { z = v[p - 1]; y = v[p] -= MX; }
                z = v[n]; y = v[0] -= MX; sum -= DELTA;
            }
        }
        """;

    [GlobalSetup]
    public void Setup()
    {
        _plain = new byte[Size];
        // A fixed seed gives the same document in every run.
        new Random(1).NextBytes(_plain);
        _cipher = KVEncrypt.Encrypt(_plain, _key);
        _work = new byte[Size + 4];
        _keyWords = new uint[4];
        var fixedKey = KVEncrypt.FixKey(_key);
        // The C code takes its key as four words, so 16 bytes of the fixed key are copied over
        // unchanged; KVEncrypt is given the unfixed key instead.
        Buffer.BlockCopy(fixedKey, 0, _keyWords, 0, 16);
        var lib = BuildFloor();
        _cEncrypt = (delegate* unmanaged<uint*, int, uint*, void>)NativeLibrary.GetExport(lib, "floor_encrypt");
        _cDecrypt = (delegate* unmanaged<uint*, int, uint*, void>)NativeLibrary.GetExport(lib, "floor_decrypt");
        // the floor must compute the same cipher
        FloorEncryptC();
        if (!_work.AsSpan().SequenceEqual(_cipher)) throw new InvalidOperationException("C floor and KVEncrypt disagree");
    }

    private static IntPtr BuildFloor()
    {
        // The process id keeps concurrent processes from overwriting each other's library.
        string dir = Path.Combine(Path.GetTempPath(), "ws-bench-xxtea-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        string src = Path.Combine(dir, "floor.c"), lib = Path.Combine(dir, "libfloor.so");
        File.WriteAllText(src, CSource);
        var p = Process.Start(new ProcessStartInfo("cc", $"-O2 -shared -fPIC -o \"{lib}\" \"{src}\"") { UseShellExecute = false })!;
        p.WaitForExit();
        // Catches compile errors; if cc cannot be started at all, Process.Start has already
        // thrown.
        if (p.ExitCode != 0) throw new InvalidOperationException("the C floor did not compile (cc is needed)");
        return NativeLibrary.Load(lib);
    }

    [Benchmark(Baseline = true)]
    public void FloorEncryptC()
    {
        _plain.CopyTo(_work, 0);
        // The cipher covers the length too, held in the last four bytes in machine byte order;
        // without it the output would not match KVEncrypt's.
        BitConverter.TryWriteBytes(_work.AsSpan(Size), Size);
        fixed (byte* v = _work)
        fixed (uint* k = _keyWords)
            _cEncrypt((uint*)v, _work.Length / 4, k);
    }

    [Benchmark]
    public void FloorDecryptC()
    {
        // The ciphertext is Size + 4 bytes long, so it replaces the whole buffer, length word
        // included.
        _cipher.CopyTo(_work, 0);
        fixed (byte* v = _work)
        fixed (uint* k = _keyWords)
            _cDecrypt((uint*)v, _work.Length / 4, k);
    }

    /// <summary>The same work as the C floor: the plain bytes copied into a ready buffer, enciphered there.</summary>
    [Benchmark]
    public int EncryptInPlace()
    {
        _plain.CopyTo(_work, 0);
        // Size counts only the plain bytes, although the buffer has four more.
        return KVEncrypt.EncryptInPlace(_work, Size, _key);
    }

    [Benchmark]
    public byte[] Encrypt() => KVEncrypt.Encrypt(_plain, _key);

    [Benchmark]
    public byte[]? Decrypt() => KVEncrypt.Decrypt(_cipher, _key);
}
