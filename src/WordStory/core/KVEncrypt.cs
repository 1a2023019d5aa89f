using System.Text;
using Engine;

namespace WordStory;

/// <summary>
/// XXTEA (Corrected Block TEA) over little-endian 32-bit words. Encrypted data carries the plain
/// length as a trailing word; keys are brought to 16 bytes (zero-padded or cut). Empty input
/// passes through unchanged.
/// </summary>
public sealed class KVEncrypt
{
    /// <summary>The encoding of every text step; UTF-8 without byte-order mark.</summary>
    public static readonly Encoding utf8 = new UTF8Encoding(false);

    private const uint delta = 0x9E3779B9;

    private KVEncrypt() { }

    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        if (data == null || data.Length == 0) return data ?? Array.Empty<byte>();
        return ToByteArray(Encrypt(ToUInt32Array(data, true), ToUInt32Array(FixKey(key), false)), false)!;
    }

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
        return ToByteArray(Decrypt(ToUInt32Array(data, false), ToUInt32Array(FixKey(key), false)), true);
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
        return Decrypt(bytes, key);
    }

    public static byte[]? DecryptBase64String(string data, string key) => DecryptBase64String(data, utf8.GetBytes(key ?? ""));

    public static string? DecryptToString(byte[] data, byte[] key) => ToText(Decrypt(data, key));
    public static string? DecryptToString(byte[] data, string key) => ToText(Decrypt(data, key));
    public static string? DecryptBase64StringToString(string data, byte[] key) => ToText(DecryptBase64String(data, key));
    public static string? DecryptBase64StringToString(string data, string key) => ToText(DecryptBase64String(data, key));

    private static string? ToText(byte[]? bytes) => bytes == null ? null : utf8.GetString(bytes);

    private static uint[] Encrypt(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1) return v;
        uint z = v[n], y, sum = 0, e;
        int p, q = 6 + 52 / (n + 1);
        unchecked
        {
            while (0 < q--)
            {
                sum += delta;
                e = sum >> 2 & 3;
                for (p = 0; p < n; p++)
                {
                    y = v[p + 1];
                    z = v[p] += MX(sum, y, z, p, e, k);
                }
                y = v[0];
                z = v[n] += MX(sum, y, z, p, e, k);
            }
        }
        return v;
    }

    private static uint[] Decrypt(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1) return v;
        uint z, y = v[0], sum, e;
        int p, q = 6 + 52 / (n + 1);
        unchecked
        {
            sum = (uint)(q * delta);
            while (sum != 0)
            {
                e = sum >> 2 & 3;
                for (p = n; p > 0; p--)
                {
                    z = v[p - 1];
                    y = v[p] -= MX(sum, y, z, p, e, k);
                }
                z = v[n];
                y = v[0] -= MX(sum, y, z, p, e, k);
                sum -= delta;
            }
        }
        return v;
    }

    private static uint MX(uint sum, uint y, uint z, int p, uint e, uint[] k)
        => unchecked((z >> 5 ^ y << 2) + (y >> 3 ^ z << 4) ^ (sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));

    /// <summary>Exactly 16 key bytes: the key zero-padded or cut.</summary>
    internal static byte[] FixKey(byte[]? key)
    {
        key ??= Array.Empty<byte>();
        if (key.Length == 16) return key;
        var fixedKey = new byte[16];
        Array.Copy(key, fixedKey, Math.Min(16, key.Length));
        return fixedKey;
    }

    internal static uint[] ToUInt32Array(byte[] data, bool includeLength)
    {
        int length = data.Length;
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
