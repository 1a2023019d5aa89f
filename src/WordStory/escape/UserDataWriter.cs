using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace WordStory.Escape;

/// <summary>
/// Writes the user data's JSON text, byte for byte the text <see cref="UserDataFile.Write"/>
/// makes, into a kept buffer. Each level's text is kept from the save before with the values
/// it was made from; a level whose record and values are all unchanged is copied, not written
/// again. Not for use from two threads at once.
/// </summary>
internal sealed class UserDataWriter
{
    // member names in the order the serializer writes them (declaration order; a test checks)
    private static readonly JsonEncodedText IsFirst = Name("IsFirst"), IsGuide = Name("IsGuide"),
        SoundVolume = Name("SoundVolume"), IsSound = Name("IsSound"), Energy = Name("Energy"),
        LastTime = Name("LastTime"), SignNumber = Name("SignNumber"), LstSignTime = Name("LstSignTime"),
        Levels = Name("Levels"), Achievements = Name("Achievements"), Lang = Name("Lang"),
        LatestTime = Name("LatestTime"), Version = Name("Version");

    private static readonly JsonEncodedText ID = Name("ID"), Type = Name("Type"), IsTip = Name("IsTip"),
        IsAnswer = Name("IsAnswer"), SayId = Name("SayId"), Time = Name("Time");

    private static JsonEncodedText Name(string name) => JsonEncodedText.Encode(name, JavaScriptEncoder.UnsafeRelaxedJsonEscaping);

    private readonly JsonWriterOptions m_options;
    private readonly ArrayBufferWriter<byte> m_text = new(16 * 1024);
    private readonly ArrayBufferWriter<byte> m_one = new(256);
    private Utf8JsonWriter? m_writer;
    private Utf8JsonWriter? m_levelWriter;

    // the levels' text of the last save and of this one, and what each level's text was made from,
    // in the order of the levels (kept packed: a save reads them all, mostly from cold memory)
    private byte[] m_last = new byte[16 * 1024], m_next = new byte[16 * 1024];
    private int m_nextLength;
    private Made[] m_made = Array.Empty<Made>(), m_making = Array.Empty<Made>();
    private int m_madeCount;

    public UserDataWriter(JavaScriptEncoder encoder)
    {
        m_options = new JsonWriterOptions { Encoder = encoder };
    }

    /// <summary>One level's text ("key":{…}) in the levels' text, and the values it was written from.</summary>
    private struct Made
    {
        public UserLevelData? Level;
        public string Key;
        public string? ID;
        public int Type, SayId;
        public bool IsAnswer;
        public long TimeBits;
        /// <summary>The tips as bits; <see cref="TipCount"/> −1 for none, above 32 for a text never reused.</summary>
        public uint Tips;
        public int TipCount;
        public int Offset, Length;

        /// <summary>Whether the text was made from this very record under this key, with every value the same.</summary>
        public readonly bool Matches(string key, UserLevelData l)
            => (object?)Level == l && (ReferenceEquals(Key, key) || string.Equals(Key, key, StringComparison.Ordinal))
            && (ReferenceEquals(ID, l.ID) || string.Equals(ID, l.ID, StringComparison.Ordinal))
            && Type == l.Type && SayId == l.SayId && IsAnswer == l.IsAnswer
            && TimeBits == BitConverter.DoubleToInt64Bits(l.Time)
            && TipCount == CountOf(l.IsTip) && TipCount <= 32 && Tips == Bits(l.IsTip);

        public static Made Of(string key, UserLevelData? l, int offset, int length) => new()
        {
            Level = l, Key = key, ID = l?.ID, Type = l?.Type ?? 0, SayId = l?.SayId ?? 0, IsAnswer = l?.IsAnswer ?? false,
            TimeBits = BitConverter.DoubleToInt64Bits(l?.Time ?? 0), TipCount = CountOf(l?.IsTip), Tips = Bits(l?.IsTip),
            Offset = offset, Length = length,
        };

        private static int CountOf(bool[]? tips) => tips?.Length ?? -1;

        private static uint Bits(bool[]? tips)
        {
            uint bits = 0;
            if (tips != null && tips.Length <= 32)
                for (int i = 0; i < tips.Length; i++)
                    if (tips[i]) bits |= 1u << i;
            return bits;
        }
    }

    /// <summary>The UTF-8 text of <paramref name="data"/>; valid until the next call.</summary>
    public ReadOnlySpan<byte> Write(UserData data)
    {
        WriteText(data);
        return m_text.WrittenSpan;
    }

    /// <summary>
    /// The UTF-8 text of <paramref name="data"/> at the start of a buffer with room for its
    /// encrypted form (valid until the next call, and the writer's to reuse), and its length.
    /// </summary>
    public (byte[] buffer, int length) WriteForCipher(UserData data)
    {
        int length = WriteText(data);
        m_text.GetSpan(Core.KVEncrypt.CipherLength(length) - length + 1);
        if (!System.Runtime.InteropServices.MemoryMarshal.TryGetArray(m_text.WrittenMemory, out ArraySegment<byte> text) || text.Offset != 0)
            throw new InvalidOperationException("the text buffer is not an array");
        return (text.Array!, length);
    }

    private int WriteText(UserData data)
    {
        var w = Reset(ref m_writer, m_text);
        try
        {
            w.WriteStartObject();
            w.WriteBoolean(IsFirst, data.IsFirst);
            w.WriteBoolean(IsGuide, data.IsGuide);
            w.WriteNumber(SoundVolume, data.SoundVolume);
            w.WriteBoolean(IsSound, data.IsSound);
            w.WriteNumber(Energy, data.Energy);
            w.WriteNumber(LastTime, data.LastTime);
            w.WriteNumber(SignNumber, data.SignNumber);
            w.WriteString(LstSignTime, data.LstSignTime);
            w.WritePropertyName(Levels);
            if (data.Levels == null) w.WriteNullValue();
            else w.WriteRawValue(LevelsText(data.Levels), skipInputValidation: true);
            w.WritePropertyName(Achievements);
            if (data.Achievements == null) w.WriteNullValue();
            else
            {
                w.WriteStartArray();
                foreach (int a in data.Achievements) w.WriteNumberValue(a);
                w.WriteEndArray();
            }
            w.WriteString(Lang, data.Lang);
            w.WriteNumber(LatestTime, data.LatestTime);
            w.WriteString(Version, data.Version);
            w.WriteEndObject();
            w.Flush();
        }
        catch
        {
            m_writer = null; // a writer left mid-document is not used again
            throw;
        }
        return m_text.WrittenCount;
    }

    private Utf8JsonWriter Reset(ref Utf8JsonWriter? writer, ArrayBufferWriter<byte> buffer)
    {
        buffer.ResetWrittenCount();
        writer ??= new Utf8JsonWriter(buffer, m_options);
        writer.Reset(buffer);
        return writer;
    }

    /// <summary>
    /// The levels as one object. A level at the same place as in the last save, the same record
    /// with the same values, has its text copied from that save; any other is written anew.
    /// </summary>
    private ReadOnlySpan<byte> LevelsText(Dictionary<string, UserLevelData> levels)
    {
        m_nextLength = 0;
        if (m_making.Length < levels.Count) m_making = new Made[Math.Max(levels.Count, m_made.Length * 2)];
        Put((byte)'{');
        int i = 0;
        foreach (var (key, level) in levels)
        {
            if (i > 0) Put((byte)',');
            int at = m_nextLength;
            if (level != null && i < m_madeCount && m_made[i].Matches(key, level))
            {
                ref var made = ref m_made[i];
                Put(m_last.AsSpan(made.Offset, made.Length));
                m_making[i] = made;
                m_making[i].Offset = at;
            }
            else
            {
                var text = LevelText(key, level);
                Put(text);
                m_making[i] = Made.Of(key, level, at, text.Length);
            }
            i++;
        }
        Put((byte)'}');
        // what the last save made becomes the base of the next one; no record is held longer
        Array.Clear(m_made, 0, m_madeCount);
        (m_made, m_making) = (m_making, m_made);
        m_madeCount = i;
        (m_last, m_next) = (m_next, m_last);
        return m_last.AsSpan(0, m_nextLength);
    }

    private void Put(byte b)
    {
        if (m_nextLength == m_next.Length) Array.Resize(ref m_next, m_next.Length * 2);
        m_next[m_nextLength++] = b;
    }

    private void Put(ReadOnlySpan<byte> bytes)
    {
        if (m_nextLength + bytes.Length > m_next.Length) Array.Resize(ref m_next, Math.Max(m_next.Length * 2, m_nextLength + bytes.Length));
        bytes.CopyTo(m_next.AsSpan(m_nextLength));
        m_nextLength += bytes.Length;
    }

    /// <summary>One level's text, "key":{…}, written as the serializer writes a dictionary entry.</summary>
    private ReadOnlySpan<byte> LevelText(string key, UserLevelData? l)
    {
        var w = Reset(ref m_levelWriter, m_one);
        try
        {
            w.WriteStartObject();
            w.WritePropertyName(key);
            if (l == null) w.WriteNullValue();
            else
            {
                w.WriteStartObject();
                w.WriteString(ID, l.ID);
                w.WriteNumber(Type, l.Type);
                w.WritePropertyName(IsTip);
                if (l.IsTip == null) w.WriteNullValue();
                else
                {
                    w.WriteStartArray();
                    foreach (bool tip in l.IsTip) w.WriteBooleanValue(tip);
                    w.WriteEndArray();
                }
                w.WriteBoolean(IsAnswer, l.IsAnswer);
                w.WriteNumber(SayId, l.SayId);
                w.WritePropertyName(Time);
                WriteDouble(w, l.Time);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.Flush();
        }
        catch
        {
            m_levelWriter = null;
            throw;
        }
        // without the braces of the object it was written in
        return m_one.WrittenSpan[1..^1];
    }

    /// <summary>A number, or "NaN", "Infinity" or "-Infinity" as text, as the save's number handling writes them.</summary>
    private static void WriteDouble(Utf8JsonWriter w, double value)
    {
        if (double.IsNaN(value)) w.WriteStringValue("NaN");
        else if (double.IsPositiveInfinity(value)) w.WriteStringValue("Infinity");
        else if (double.IsNegativeInfinity(value)) w.WriteStringValue("-Infinity");
        else w.WriteNumberValue(value);
    }
}
