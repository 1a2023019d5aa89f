/*
 * Checks KVEncrypt against a second implementation of its block cipher and pins the rules around
 * it. Btea deciphers what Encrypt produced, with Words turning bytes into the 32-bit words it
 * works on, so a mistake shared by Encrypt and Decrypt would still show. The other tests cover
 * in-place encryption, text and Base64 round trips, key length, wrong keys and input too short to
 * hold a ciphered block.
 */
using System.Text;
using WordStory.Core;

namespace WordStory.Tests.Core;

public class KVEncryptTests
{
    private const string Key = "com.example.wordstory";

    /// <summary>The published block routine, written the classic way (n &gt; 1 encrypts, n &lt; −1 decrypts).</summary>
    private static void Btea(uint[] v, int n, uint[] key)
    {
        const uint Delta = 0x9e3779b9;
        uint y, z, sum;
        uint p, rounds, e;
        // Reads the captured locals at the moment of the call, so y, z, sum, p and e must be up to
        // date before each use.
        uint Mx() => ((z >> 5 ^ y << 2) + (y >> 3 ^ z << 4)) ^ ((sum ^ y) + (key[(p & 3) ^ e] ^ z));
        if (n > 1)
        {
            // Short blocks get more rounds: two words give 6 + 52 / 2 = 32, while the 1025 words
            // made from 4096 bytes give 6.
            rounds = (uint)(6 + 52 / n); sum = 0; z = v[n - 1]; y = 0; p = 0;
            do
            {
                sum += Delta; e = (sum >> 2) & 3;
                // z takes the word just changed, so each step feeds the next, and the loop leaves
                // p at n - 1 for the closing step on the last word.
                for (p = 0; p < n - 1; p++) { y = v[p + 1]; z = v[p] += Mx(); }
                y = v[0]; z = v[n - 1] += Mx();
            } while (--rounds > 0);
        }
        else if (n < -1)
        {
            // Decryption starts from the sum of the last encryption round and goes backwards; the
            // product wraps at 32 bits just as the repeated additions do.
            n = -n; rounds = (uint)(6 + 52 / n); sum = rounds * Delta; y = v[0]; z = 0; p = 0;
            do
            {
                e = (sum >> 2) & 3;
                for (p = (uint)n - 1; p > 0; p--) { z = v[p - 1]; y = v[p] -= Mx(); }
                z = v[n - 1]; y = v[0] -= Mx();
                sum -= Delta;
            } while (--rounds > 0);
        }
    }

    private static uint[] Words(byte[] b)
    {
        var w = new uint[b.Length / 4];
        for (int i = 0; i < w.Length; i++) w[i] = BitConverter.ToUInt32(b, i * 4);
        return w;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(13)]
    [InlineData(211)]
    [InlineData(4096)]
    public void Output_is_the_block_cipher_over_little_endian_words_with_a_length_word(int length)
    {
        var rnd = new Random(length);
        var plain = new byte[length];
        rnd.NextBytes(plain);
        var keyBytes = new byte[16];
        rnd.NextBytes(keyBytes);

        byte[] cipher = KVEncrypt.Encrypt(plain, keyBytes);
        // Five bytes fill two words and the length takes a third: ((5 + 3) / 4 + 1) * 4 = 12.
        Assert.Equal(((length + 3) / 4 + 1) * 4, cipher.Length);

        var v = Words(cipher);
        Btea(v, -v.Length, Words(keyBytes));
        Assert.Equal((uint)length, v[^1]);
        // Comparing with a zero-filled copy also proves that the padding up to the word boundary
        // is zero.
        var padded = new byte[(v.Length - 1) * 4];
        Array.Copy(plain, padded, length);
        Assert.Equal(Words(padded), v[..^1]);

        Assert.Equal(plain, KVEncrypt.Decrypt(cipher, keyBytes));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(8)]
    [InlineData(1000)]
    public void Encrypting_in_place_over_a_larger_dirty_buffer_gives_the_same_bytes(int length)
    {
        var plain = new byte[length];
        new Random(length).NextBytes(plain);
        // The 0xAB filler lies where padding and length word go, so it must be overwritten there:
        // for length 6 the result takes 12 bytes and the rest keep 0xAB.
        var buffer = Enumerable.Repeat((byte)0xAB, length + 64).ToArray();
        plain.CopyTo(buffer, 0);
        int n = KVEncrypt.EncryptInPlace(buffer, length, Encoding.UTF8.GetBytes(Key));
        Assert.Equal(KVEncrypt.Encrypt(plain, Key), buffer[..n]);
        Assert.All(buffer[n..], b => Assert.Equal(0xAB, b));
        Assert.Throws<ArgumentException>(() => KVEncrypt.EncryptInPlace(new byte[n - 1], length, Encoding.UTF8.GetBytes(Key)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("{\"m_Energy\":20}")]
    [InlineData("故事 — story ✓")]
    public void Text_round_trips_through_bytes_and_base64(string text)
    {
        Assert.Equal(text, KVEncrypt.DecryptToString(KVEncrypt.Encrypt(text, Key), Key));
        Assert.Equal(text, KVEncrypt.DecryptBase64StringToString(KVEncrypt.EncryptToBase64String(text, Key), Key));
    }

    [Fact]
    public void Keys_are_zero_padded_or_cut_to_sixteen_bytes()
    {
        var ten = Encoding.UTF8.GetBytes("0123456789");
        var padded = ten.Concat(new byte[6]).ToArray();
        Assert.Equal(KVEncrypt.Encrypt("hello", ten), KVEncrypt.Encrypt("hello", padded));
        // These two keys agree in their first sixteen bytes; the pair on the next line differs in
        // the sixteenth, which still counts.
        Assert.Equal(KVEncrypt.Encrypt("hello", "0123456789abcdefXYZ"), KVEncrypt.Encrypt("hello", "0123456789abcdef-other"));
        Assert.NotEqual(KVEncrypt.Encrypt("hello", "0123456789abcdeX"), KVEncrypt.Encrypt("hello", "0123456789abcdef"));
    }

    [Fact]
    public void Another_key_gives_nothing()
    {
        for (int i = 0; i < 50; i++)
        {
            var cipher = KVEncrypt.Encrypt("{\"level\":" + i + "}", Key);
            Assert.Null(KVEncrypt.Decrypt(cipher, i + Key)); // only the first 16 bytes count
        }
    }

    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 0 }, "")]
    [InlineData(new byte[] { 1, 0, 0, 0 }, null)]
    [InlineData(new byte[] { 0, 0, 0, 0x80 }, null)]
    [InlineData(new byte[] { 0, 0 }, "")]
    [InlineData(new byte[] { 9, 9, 9 }, null)]
    public void A_single_word_is_not_enciphered_and_must_hold_length_zero(byte[] data, string? expected)
    {
        // One word is below the cipher's minimum of two, so it is read as a plain length: 1 claims
        // a byte that is not there, and 0x80 in the top byte would be negative as a signed int.
        Assert.Equal(expected, KVEncrypt.DecryptToString(data, Key));
    }

    [Fact]
    public void Text_that_is_not_base64_gives_nothing_and_a_log_line()
    {
        using var log = new LogWatch();
        Assert.Null(KVEncrypt.DecryptBase64StringToString("not base64 !", Key));
        Assert.True(log.Has("Base64"));
    }
}
