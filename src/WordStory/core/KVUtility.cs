using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using Engine.Core;
using Engine.Inputs;
using Engine.Platform;
using Engine.Rendering;
using WordStory.Game;

namespace WordStory.Core;

/// <summary>Static helpers of the framework: language and network, clock texts, colours, 2D geometry, random picks, object chores.</summary>
public static class KVUtility
{
    /// <summary>Start of the time stamps: 1970-01-01 00:00:00, without time zone.</summary>
    public static readonly DateTime m_datatime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>
    /// Whether the pointer with a finger id is over an object of the UI event system. The pointer
    /// input module sets this when it starts; until then no pointer is over anything.
    /// </summary>
    public static Func<int, bool>? PointerOverObjectSeam { get; set; }

    /// <summary>The device language is Chinese or Simplified Chinese (Traditional Chinese is not).</summary>
    public static bool IsChinese
    {
        get
        {
            string lang = (Application.SystemLanguage ?? "").Replace('_', '-');
            var parts = lang.Split('-', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || !parts[0].Equals("zh", StringComparison.OrdinalIgnoreCase)) return false;
            // the script, when given, comes before the region and decides ("zh-Hans-HK" is simplified)
            foreach (var p in parts.Skip(1))
            {
                if (p.Equals("Hant", StringComparison.OrdinalIgnoreCase) || p.Equals("TW", StringComparison.OrdinalIgnoreCase)
                    || p.Equals("HK", StringComparison.OrdinalIgnoreCase) || p.Equals("MO", StringComparison.OrdinalIgnoreCase))
                    return false;
                if (p.Equals("Hans", StringComparison.OrdinalIgnoreCase) || p.Equals("CN", StringComparison.OrdinalIgnoreCase)
                    || p.Equals("SG", StringComparison.OrdinalIgnoreCase))
                    return true;
            }
            return true;
        }
    }

    /// <summary>The internet is reachable through a local network; a desktop has no mobile data.</summary>
    public static bool IsWifi() => Application.InternetReachable;

    /// <summary>The local date and time as whole seconds since <see cref="m_datatime"/> (offset by the time zone).</summary>
    public static int GetTimeStamp() => ToStamp(WordClock.LocalNow());

    internal static int ToStamp(DateTime now)
    {
        double seconds = (DateTime.SpecifyKind(now, DateTimeKind.Unspecified) - m_datatime).TotalSeconds;
        if (seconds >= int.MaxValue) return int.MaxValue;
        if (seconds <= int.MinValue) return int.MinValue;
        return Convert.ToInt32(seconds);
    }

    /// <summary>"hh:mm:ss" (hour within the day) or "mm:ss" (whole hours dropped).</summary>
    public static string TimeToString(int time, bool isHour)
    {
        var sb = new System.Text.StringBuilder(8);
        if (isHour)
        {
            int hours = time / 3600 - time / 86400 * 24;
            Two(sb, hours).Append(':');
        }
        Two(sb, time % 3600 / 60).Append(':');
        Two(sb, time % 60);
        return sb.ToString();
    }

    private static System.Text.StringBuilder Two(System.Text.StringBuilder sb, int v)
    {
        if (v < 10) sb.Append('0');
        return sb.Append(v);
    }

    /// <summary>Eight upper-case hex digits: red, green, blue, alpha.</summary>
    public static string ColorToHex(Color color)
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}{3:X2}",
            Channel(color.R), Channel(color.G), Channel(color.B), Channel(color.A));

    private static int Channel(float c) => (int)MathF.Round(c * 255f, MidpointRounding.ToEven);

    // hex digits only: no blanks around a pair
    private const System.Globalization.NumberStyles Hex = System.Globalization.NumberStyles.AllowHexSpecifier;

    /// <summary>The colour of eight hex digits "RRGGBBAA"; white (with a log line) for text that is not.</summary>
    public static Color HexToColor(string hex)
    {
        if (hex != null && hex.Length >= 8
            && byte.TryParse(hex.AsSpan(0, 2), Hex, null, out byte r)
            && byte.TryParse(hex.AsSpan(2, 2), Hex, null, out byte g)
            && byte.TryParse(hex.AsSpan(4, 2), Hex, null, out byte b)
            && byte.TryParse(hex.AsSpan(6, 2), Hex, null, out byte a))
            return new Color(r / 255f, g / 255f, b / 255f, a / 255f);
        Log.Warning($"\"{hex}\" is not a colour of eight hex digits; white is used");
        return Color.White;
    }

    /// <summary>All four 8-bit channels are equal.</summary>
    public static bool EqualColor32(Color colorA, Color colorB)
        => Color.ToByte(colorA.R) == Color.ToByte(colorB.R) && Color.ToByte(colorA.G) == Color.ToByte(colorB.G)
        && Color.ToByte(colorA.B) == Color.ToByte(colorB.B) && Color.ToByte(colorA.A) == Color.ToByte(colorB.A);

    public static T? GetRandomItemFromList<T>(List<T> list)
    {
        if (list == null || list.Count == 0) return default;
        return list[Random.Shared.Next(list.Count)];
    }

    public static T? GetRandomItemFromListDelete<T>(List<T> list)
    {
        if (list == null || list.Count == 0) return default;
        int i = Random.Shared.Next(list.Count);
        var item = list[i];
        list.RemoveAt(i);
        return item;
    }

    /// <summary>Four bytes of the cryptographic random source, little-endian.</summary>
    public static int GetRandomSeed()
    {
        Span<byte> bytes = stackalloc byte[4];
        RandomNumberGenerator.Fill(bytes);
        return BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }

    /// <summary>Absolute value; the smallest integer, which has no positive counterpart, stays as it is.</summary>
    public static int Abs(int num) => num < 0 ? unchecked(-num) : num;

    public static bool IsOdd(int num) => (num & 1) != 0;

    public static void RotateSelf(float radians, ref Vector2 normalize)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        normalize = new Vector2(c * normalize.X - s * normalize.Y, s * normalize.X + c * normalize.Y);
    }

    /// <summary>The point <paramref name="org"/> rotated by <paramref name="radians"/> around <paramref name="rotate"/>.</summary>
    public static Vector2 RotatePos(float radians, Vector2 org, Vector2 rotate)
    {
        var d = org - rotate;
        RotateSelf(radians, ref d);
        return rotate + d;
    }

    /// <summary>Unsigned angle in degrees (0 to 180) between <paramref name="first"/> − <paramref name="cen"/> and <paramref name="second"/> − <paramref name="cen"/>.</summary>
    public static float Angle(Vector2 cen, Vector2 first, Vector2 second) => UnsignedAngle(first - cen, second - cen);

    private static float UnsignedAngle(Vector2 a, Vector2 b)
    {
        float len = a.Length() * b.Length();
        if (len < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / len, -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>Foot of the perpendicular from <paramref name="pOut"/> onto the line through <paramref name="pLine"/> with slope <paramref name="k"/>.</summary>
    public static void GetProjectivePoint(Vector2 pLine, float k, Vector2 pOut, ref Vector2 pProject)
    {
        float b = pLine.Y - pLine.X * k;
        float x = (pOut.X + (pOut.Y - b) * k) / (k * k + 1f);
        pProject = new Vector2(x, b + x * k);
    }

    /// <summary>Rotation about z in degrees (counter-clockwise) that turns up (0, 1) towards <paramref name="targetPos"/>.</summary>
    public static float GetTargetAngle(Vector2 curPos, Vector2 targetPos)
    {
        float a = UnsignedAngle(new Vector2(0f, 1f), targetPos - curPos);
        if (curPos.X < targetPos.X) a = -a;
        return a;
    }

    /// <summary>Sorting layer, then sorting order, then world z, each ascending.</summary>
    public static int RenederSorting(Renderer a, Renderer b)
    {
        int c = a.SortingLayerId.CompareTo(b.SortingLayerId);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        return a.Transform.Position.Z.CompareTo(b.Transform.Position.Z);
    }

    public static bool isFileExists(string path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    /// <summary>Writes the texture as a JPEG file of quality 100; false (with a log line) when it has no pixels or the file cannot be written.</summary>
    public static bool SaveJPG(string path, Texture texture)
    {
        if (texture?.Rgba == null || texture.Rgba.Length < texture.Width * texture.Height * 4)
        {
            Log.Warning($"picture not saved to {path}: the texture has no pixels in memory");
            return false;
        }
        try
        {
            byte[] jpeg = KVJpegEncoder.Encode(texture.Width, texture.Height, texture.Rgba, 100);
            using var fs = new FileStream(path, FileMode.Create, FileAccess.Write);
            fs.Write(jpeg, 0, jpeg.Length);
            fs.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"picture not saved to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The first root object of the active scene with this name, or null.</summary>
    public static SceneObject? GetTopObject(string name)
    {
        foreach (var o in Scenes.Active.GetRootObjects())
            if (o.Name == name) return o;
        return null;
    }

    /// <summary>Destroys every child of the object, last child first.</summary>
    public static void DestroyChildren(Transform tf)
    {
        if (tf == null) return;
        for (int i = tf.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(tf.GetChild(i).SceneObject);
    }

    public static void ResetLocalTransform(Transform t)
    {
        if (t == null) return;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = 0f;
        t.LocalScale = Vector3.One;
    }

    /// <summary>The finger id of the first touch when it began this frame, otherwise −1.</summary>
    public static int InputDown()
    {
        if (Input.TouchCount == 0) return -1;
        var touch = Input.GetTouch(0);
        return touch.Phase == TouchPhase.Began ? touch.FingerId : -1;
    }

    /// <summary>Whether the pointer is over a UI object (false until the pointer input module provides the test).</summary>
    public static bool IsPointerOverObject(int fingerId) => PointerOverObjectSeam?.Invoke(fingerId) ?? false;

    /// <summary>Declared for layout checks; always false.</summary>
    public static bool Contains(Rect rectA, Rect rectB) => false;
}

/// <summary>A display label for a serialized field in the authoring tools.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KVFieldLabelAttribute : Attribute
{
    public string label;
    public KVFieldLabelAttribute(string label) { this.label = label; }
}

/// <summary>A minimum value for a serialized field in the authoring tools.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KVMinAttribute : Attribute
{
    public readonly float min;
    public KVMinAttribute(float min) { this.min = min; }
}
