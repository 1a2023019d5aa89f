/*
 * Encrypts and decrypts bytes or text, optionally carried as Base64. The text and Base64 overloads
 * convert their arguments and end in the two byte-array methods, Encrypt and Decrypt, which hold
 * the rules for empty input and for the stored length. On little-endian machines these view a byte
 * buffer directly as words and run EncryptWords or DecryptWords on it; on others they go through
 * ToUInt32Array and ToByteArray, which must give the same byte layout. Calls share no changing
 * state, and the two word methods must mirror each other step by step, or data encrypted earlier
 * can't be read.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Platform;

namespace WordStory.Core;

/// <summary>
/// XXTEA (Corrected Block TEA) over little-endian 32-bit words. Encrypted data carries the plain
/// length as a trailing word; keys are brought to 16 bytes (zero-padded or cut). Empty input
/// passes through unchanged.
/// </summary>
public sealed class KVEncrypt
{
    /// <summary>The encoding of every text step; UTF-8 without byte-order mark.</summary>
    public static readonly Encoding utf8 = new UTF8Encoding(false);

    /// <summary>
    /// Added to the round sum once per round. Decryption starts from q * delta and counts down, so
    /// both directions need the same value.
    /// </summary>
    private const uint delta = 0x9E3779B9;

    private KVEncrypt() { }

    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        // Null gives an empty array and empty input comes back as the same instance; other input
        // gives a new array and stays unchanged.
        if (data == null || data.Length == 0) return data ?? Array.Empty<byte>();
        if (!BitConverter.IsLittleEndian)
            return ToByteArray(Encrypt(ToUInt32Array(data, true), ToUInt32Array(FixKey(key), false)), false)!;
        // Skipping the zero fill works because every byte gets written: for 5 plain bytes the size
        // is 12, with data in 0-4, padding in 5-7 and the length in 8-11.
        var result = GC.AllocateUninitializedArray<byte>(CipherLength(data.Length));
        data.CopyTo(result, 0);
        EncryptInPlace(result, data.Length, key);
        return result;
    }

    /// <summary>The size of the encrypted form of <paramref name="plainLength"/> bytes (0 for none).</summary>
    internal static int CipherLength(int plainLength) => plainLength == 0 ? 0 : ((plainLength + 3) & ~3) + 4;

    /// <summary>
    /// Encrypts the first <paramref name="plainLength"/> bytes of <paramref name="buffer"/> where
    /// they stand; the buffer must hold <see cref="CipherLength"/> bytes. Returns that length.
    /// </summary>
    internal static int EncryptInPlace(Span<byte> buffer, int plainLength, byte[]? key)
    {
        if (plainLength == 0) return 0;
        int total = CipherLength(plainLength);
        // Checked before the first write, so a buffer that is too short is left as it was. A
        // longer one keeps its bytes past the total.
        if (buffer.Length < total) throw new ArgumentException("the buffer has no room for the encrypted form", nameof(buffer));
        if (!BitConverter.IsLittleEndian)
        {
            var cipher = Encrypt(buffer[..plainLength].ToArray(), key ?? Array.Empty<byte>());
            cipher.CopyTo(buffer);
            return total;
        }
        // The buffer may hold old bytes here, and without clearing them equal input could encrypt
        // differently. When the length is a multiple of 4 the range is empty.
        buffer[plainLength..(total - 4)].Clear();
        BinaryPrimitives.WriteInt32LittleEndian(buffer[(total - 4)..], plainLength);
        Span<uint> k = stackalloc uint[4];
        KeyWords(key, k);
        // The total is a multiple of 4 and at least 8, so the cast loses no bytes and there are at
        // least the two words the rounds need.
        EncryptWords(MemoryMarshal.Cast<byte, uint>(buffer[..total]), k);
        return total;
    }

    /// <summary>
    /// Null text counts as empty and so gives an empty array; a null text key counts as an empty
    /// key.
    /// </summary>
    public static byte[] Encrypt(string data, byte[] key) => Encrypt(utf8.GetBytes(data ?? ""), key);
    public static byte[] Encrypt(byte[] data, string key) => Encrypt(data, utf8.GetBytes(key ?? ""));
    public static byte[] Encrypt(string data, string key) => Encrypt(utf8.GetBytes(data ?? ""), utf8.GetBytes(key ?? ""));

    public static string EncryptToBase64String(byte[] data, byte[] key) => Convert.ToBase64String(Encrypt(data, key));
    public static string EncryptToBase64String(string data, byte[] key) => Convert.ToBase64String(Encrypt(data, key));
    public static string EncryptToBase64String(byte[] data, string key) => Convert.ToBase64String(Encrypt(data, key));
    public static string EncryptToBase64String(string data, string key) => Convert.ToBase64String(Encrypt(data, key));

    /// <summary>The plain bytes, or null when the stored length does not fit (wrong key, damaged data).</summary>
    public static byte[]? Decrypt(byte[] data, byte[] key)
    {
        if (data == null || data.Length == 0) return data ?? Array.Empty<byte>();
        if (!BitConverter.IsLittleEndian)
            return ToByteArray(Decrypt(ToUInt32Array(data, false), ToUInt32Array(FixKey(key), false)), true);
        // Rounds up, so 10 bytes take 3 words, the last one filled with zeros below. Output of
        // Encrypt is already a whole number of words.
        int words = (data.Length + 3) >> 2;
        // The rented array can be longer than asked and hold old content, hence the exact slice
        // and the cleared tail. Working on a copy keeps the caller's data unchanged.
        var work = ArrayPool<byte>.Shared.Rent(words << 2);
        try
        {
            var span = work.AsSpan(0, words << 2);
            data.CopyTo(span);
            span[data.Length..].Clear();
            Span<uint> k = stackalloc uint[4];
            KeyWords(key, k);
            var v = MemoryMarshal.Cast<byte, uint>(span);
            DecryptWords(v, k);
            int n = words << 2, m = unchecked((int)v[^1]);
            // The plain length must lie within the last word before the length word: with n = 12
            // only 5 to 8 pass. The test for m < 0 matters when n = 4, where the lower bound is
            // -3.
            if (m < n - 7 || m > n - 4 || m < 0) return null;
            return span[..m].ToArray();
        }
        finally
        {
            // Also reached by the null return. The result is a copy by then, so it doesn't depend
            // on the returned array.
            ArrayPool<byte>.Shared.Return(work);
        }
    }

    public static byte[]? Decrypt(byte[] data, string key) => Decrypt(data, utf8.GetBytes(key ?? ""));

    /// <summary>Decodes Base64 and decrypts; null (with a log line) for text that is not Base64.</summary>
    public static byte[]? DecryptBase64String(string data, byte[] key)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String(data ?? ""); }
        catch (FormatException)
        {
            Log.Warning("encrypted text is not valid Base64; nothing decrypted");
            return null;
        }
        // This can be null as well, when the stored length doesn't fit, and then no log line is
        // written.
        return Decrypt(bytes, key);
    }

    public static byte[]? DecryptBase64String(string data, string key) => DecryptBase64String(data, utf8.GetBytes(key ?? ""));

    public static string? DecryptToString(byte[] data, byte[] key) => ToText(Decrypt(data, key));
    public static string? DecryptToString(byte[] data, string key) => ToText(Decrypt(data, key));
    public static string? DecryptBase64StringToString(string data, byte[] key) => ToText(DecryptBase64String(data, key));
    public static string? DecryptBase64StringToString(string data, string key) => ToText(DecryptBase64String(data, key));

    /// <summary>
    /// Null stays null, which keeps a failed decryption apart from an empty text. Bytes that are
    /// not valid UTF-8 become replacement characters and don't throw.
    /// </summary>
    private static string? ToText(byte[]? bytes) => bytes == null ? null : utf8.GetString(bytes);

    private static uint[] Encrypt(uint[] v, uint[] k)
    {
        EncryptWords(v, k);
        return v;
    }

    private static uint[] Decrypt(uint[] v, uint[] k)
    {
        DecryptWords(v, k);
        return v;
    }

    /// <summary>The key as four little-endian words: its bytes zero-padded or cut to 16.</summary>
    private static void KeyWords(byte[]? key, Span<uint> k)
    {
        Span<byte> b = stackalloc byte[16];
        b.Clear();
        if (key != null) key.AsSpan(0, Math.Min(16, key.Length)).CopyTo(b);
        for (int i = 0; i < 4; i++) k[i] = BinaryPrimitives.ReadUInt32LittleEndian(b[(i * 4)..]);
    }

    // The rounds read words and key through references: the indices are in range by
    // construction (p < n + 1 words, key index below 4), so no bounds checks are needed.
    private static void EncryptWords(Span<uint> words, ReadOnlySpan<uint> key)
    {
        int n = words.Length - 1;
        // A single word has no neighbour to mix with and stays as it is; Decrypt can get here with
        // 1 to 4 bytes of data.
        if (n < 1) return;
        ref uint v = ref MemoryMarshal.GetReference(words);
        ref uint k = ref MemoryMarshal.GetReference(key);
        // The words form a ring: z is the left neighbour of the word being changed and y the right
        // one, so word 0 starts with the last word as z.
        uint z = Unsafe.Add(ref v, n), y, sum = 0, e;
        // Short data gets more rounds: 2 words take 32, 3 words take 23, and 53 or more take 6.
        int p, q = 6 + 52 / (n + 1);
        unchecked
        {
            while (0 < q--)
            {
                sum += delta;
                // Bits 2 and 3 of the sum choose the key order. In the first round the sum ends in
                // hex B9, so e = 2 and k0 to k3 are key words 2, 3, 0 and 1.
                e = sum >> 2 & 3;
                // four words a step with the round's four key words held: word p uses key (p & 3) ^ e
                uint k0 = Unsafe.Add(ref k, (int)e), k1 = Unsafe.Add(ref k, 1 ^ (int)e);
                uint k2 = Unsafe.Add(ref k, 2 ^ (int)e), k3 = Unsafe.Add(ref k, 3 ^ (int)e);
                // A step changes words p to p + 3 and reads word p + 4, which is at most n. Word n
                // itself is left for the end of the round.
                for (p = 0; p + 3 < n; p += 4)
                {
                    ref uint w = ref Unsafe.Add(ref v, p);
                    y = Unsafe.Add(ref w, 1);
                    // Each line needs the new value of the word before it and the old value of the
                    // word after it, so the order is fixed. As + binds tighter than ^, the two
                    // sums are formed first and then combined.
                    z = w += (z >> 5 ^ y << 2) + (y >> 3 ^ z << 4) ^ (sum ^ y) + (k0 ^ z);
                    y = Unsafe.Add(ref w, 2);
                    z = Unsafe.Add(ref w, 1) += (z >> 5 ^ y << 2) + (y >> 3 ^ z << 4) ^ (sum ^ y) + (k1 ^ z);
                    y = Unsafe.Add(ref w, 3);
                    z = Unsafe.Add(ref w, 2) += (z >> 5 ^ y << 2) + (y >> 3 ^ z << 4) ^ (sum ^ y) + (k2 ^ z);
                    y = Unsafe.Add(ref w, 4);
                    z = Unsafe.Add(ref w, 3) += (z >> 5 ^ y << 2) + (y >> 3 ^ z << 4) ^ (sum ^ y) + (k3 ^ z);
                }
                for (; p < n; p++)
                {
                    y = Unsafe.Add(ref v, p + 1);
                    z = Unsafe.Add(ref v, p) += (z >> 5 ^ y << 2) + (y >> 3 ^ z << 4) ^ (sum ^ y) + (Unsafe.Add(ref k, (p & 3) ^ (int)e) ^ z);
                }
                // The last word's right neighbour is word 0, already changed in this round. Here p
                // equals n, which the key index below relies on.
                y = v;
                z = Unsafe.Add(ref v, n) += (z >> 5 ^ y << 2) + (y >> 3 ^ z << 4) ^ (sum ^ y) + (Unsafe.Add(ref k, (p & 3) ^ (int)e) ^ z);
            }
        }
    }

    private static void DecryptWords(Span<uint> words, ReadOnlySpan<uint> key)
    {
        int n = words.Length - 1;
        if (n < 1) return;
        ref uint v = ref MemoryMarshal.GetReference(words);
        ref uint k = ref MemoryMarshal.GetReference(key);
        uint z, y = v, sum, e;
        int p, q = 6 + 52 / (n + 1);
        unchecked
        {
            // The sum encryption ended with, cut to 32 bits: for 2 words, 32 * delta gives hex
            // C6EF3720. Since delta is odd and q is at most 32, the sum reaches 0 after exactly q
            // rounds and not before.
            sum = (uint)(q * delta);
            while (sum != 0)
            {
                e = sum >> 2 & 3;
                uint k0 = Unsafe.Add(ref k, (int)e), k1 = Unsafe.Add(ref k, 1 ^ (int)e);
                uint k2 = Unsafe.Add(ref k, 2 ^ (int)e), k3 = Unsafe.Add(ref k, 3 ^ (int)e);
                // one word at a time down to a word p with p & 3 == 3, then four a step (keys 3, 2, 1, 0)
                for (p = n; p > 0 && (p & 3) != 3; p--)
                {
                    z = Unsafe.Add(ref v, p - 1);
                    y = Unsafe.Add(ref v, p) -= (z >> 5 ^ y << 2) + (y >> 3 ^ z << 4) ^ (sum ^ y) + (Unsafe.Add(ref k, (p & 3) ^ (int)e) ^ z);
                }
                // With n = 9, words 9 and 8 go singly, 7 to 4 in one step here, and 3 to 1 in the
                // loop after it.
                for (; p >= 4; p -= 4)
                {
                    ref uint w = ref Unsafe.Add(ref v, p);
                    // z must be the lower word before this round restores it, because encryption
                    // had already changed that word when it used it.
                    z = Unsafe.Add(ref w, -1);
                    y = w -= (z >> 5 ^ y << 2) + (y >> 3 ^ z << 4) ^ (sum ^ y) + (k3 ^ z);
                    z = Unsafe.Add(ref w, -2);
                    y = Unsafe.Add(ref w, -1) -= (z >> 5 ^ y << 2) + (y >> 3 ^ z << 4) ^ (sum ^ y) + (k2 ^ z);
                    z = Unsafe.Add(ref w, -3);
                    y = Unsafe.Add(ref w, -2) -= (z >> 5 ^ y << 2) + (y >> 3 ^ z << 4) ^ (sum ^ y) + (k1 ^ z);
                    z = Unsafe.Add(ref w, -4);
                    y = Unsafe.Add(ref w, -3) -= (z >> 5 ^ y << 2) + (y >> 3 ^ z << 4) ^ (sum ^ y) + (k0 ^ z);
                }
                for (; p > 0; p--)
                {
                    z = Unsafe.Add(ref v, p - 1);
                    y = Unsafe.Add(ref v, p) -= (z >> 5 ^ y << 2) + (y >> 3 ^ z << 4) ^ (sum ^ y) + (Unsafe.Add(ref k, (p & 3) ^ (int)e) ^ z);
                }
                // Word 0 was changed first, using the old last word, so it is restored last, once
                // word n has its old value back. Its new value stays in y for word n of the next
                // round.
                z = Unsafe.Add(ref v, n);
                y = v -= (z >> 5 ^ y << 2) + (y >> 3 ^ z << 4) ^ (sum ^ y) + (Unsafe.Add(ref k, (p & 3) ^ (int)e) ^ z);
                sum -= delta;
            }
        }
    }

    /// <summary>Exactly 16 key bytes: the key zero-padded or cut.</summary>
    internal static byte[] FixKey(byte[]? key)
    {
        key ??= Array.Empty<byte>();
        // A key of 16 bytes is returned as the caller's own array, not a copy. Padding and cutting
        // must agree with KeyWords.
        if (key.Length == 16) return key;
        var fixedKey = new byte[16];
        Array.Copy(key, fixedKey, Math.Min(16, key.Length));
        return fixedKey;
    }

    internal static uint[] ToUInt32Array(byte[] data, bool includeLength)
    {
        int length = data.Length;
        // Rounds up to whole words: 5 bytes take 2, and with the length word 3, matching the 12
        // bytes of CipherLength.
        int n = (length & 3) == 0 ? length >> 2 : (length >> 2) + 1;
        uint[] result;
        if (includeLength)
        {
            result = new uint[n + 1];
            result[n] = (uint)length;
        }
        else
        {
            result = new uint[n];
        }
        // The block copy gives the right words only in little-endian memory. The loop places byte
        // i by shifting: byte 6 goes to word 1 at bit 16, and the OR relies on the new array being
        // zero.
        if (BitConverter.IsLittleEndian)
            Buffer.BlockCopy(data, 0, result, 0, length);
        else
            for (int i = 0; i < length; i++)
                result[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
        return result;
    }

    internal static byte[]? ToByteArray(uint[] data, bool includeLength)
    {
        int n = data.Length << 2;
        if (includeLength)
        {
            if (data.Length == 0) return null;
            int m = unchecked((int)data[^1]);
            // The same length rule as in Decrypt; the two must change together.
            if (m < n - 7 || m > n - 4 || m < 0) return null;
            n = m;
        }
        var result = new byte[n];
        if (BitConverter.IsLittleEndian)
            Buffer.BlockCopy(data, 0, result, 0, n);
        else
            for (int i = 0; i < n; i++)
                result[i] = (byte)(data[i >> 2] >> ((i & 3) << 3));
        return result;
    }
}
