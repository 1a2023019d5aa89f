using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace WordStory.Escape;

/// <summary>
/// Writes the user data's JSON text, byte for byte the text <see cref="UserDataFile.Write"/>
/// makes, into a kept buffer. Each level's text is kept from the save before with a copy of
/// the values it was made from; a level whose values are all unchanged is copied, not written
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
    private readonly ArrayBufferWriter<byte> m_levels = new(16 * 1024);
    private readonly ArrayBufferWriter<byte> m_one = new(256);
    private Utf8JsonWriter? m_writer;
    private Utf8JsonWriter? m_levelWriter;

    /// <summary>The kept text of each level, by the level record it was made from.</summary>
    private readonly Dictionary<UserLevelData, Kept> m_kept = new(ReferenceEqualityComparer.Instance);
    private int m_pass;

    public UserDataWriter(JavaScriptEncoder encoder)
    {
        m_options = new JsonWriterOptions { Encoder = encoder };
    }

    /// <summary>A level's text ("key":{…}) and the values it was written from.</summary>
    private sealed class Kept
    {
        public string Key = "";
        public string? ID;
        public int Type, SayId;
        public bool IsAnswer, TipNull;
        public bool[] Tip = Array.Empty<bool>();
        public long TimeBits;
        public byte[] Text = Array.Empty<byte>();
        public int Length;
        public int Pass;

        /// <summary>Whether every value the text was written from is still the same.</summary>
        public bool Matches(string key, UserLevelData l)
            => string.Equals(Key, key, StringComparison.Ordinal) && string.Equals(l.ID, ID, StringComparison.Ordinal)
            && l.Type == Type && l.SayId == SayId && l.IsAnswer == IsAnswer
            && BitConverter.DoubleToInt64Bits(l.Time) == TimeBits
            && (l.IsTip == null ? TipNull : !TipNull && l.IsTip.AsSpan().SequenceEqual(Tip));

        public void Take(string key, UserLevelData l, ReadOnlySpan<byte> text)
        {
            Key = key;
            ID = l.ID;
            Type = l.Type;
            SayId = l.SayId;
            IsAnswer = l.IsAnswer;
            TimeBits = BitConverter.DoubleToInt64Bits(l.Time);
            TipNull = l.IsTip == null;
            if (l.IsTip != null)
            {
                if (Tip.Length != l.IsTip.Length) Tip = new bool[l.IsTip.Length];
                l.IsTip.CopyTo(Tip, 0);
            }
            if (Text.Length < text.Length) Text = new byte[text.Length];
            text.CopyTo(Text);
            Length = text.Length;
        }
    }

    /// <summary>The UTF-8 text of <paramref name="data"/>; valid until the next call.</summary>
    public ReadOnlySpan<byte> Write(UserData data)
    {
        m_pass++;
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
        return m_text.WrittenSpan;
    }

    private Utf8JsonWriter Reset(ref Utf8JsonWriter? writer, ArrayBufferWriter<byte> buffer)
    {
        buffer.ResetWrittenCount();
        writer ??= new Utf8JsonWriter(buffer, m_options);
        writer.Reset(buffer);
        return writer;
    }

    /// <summary>The levels as one object, each level's text taken from the last save where its values are the same.</summary>
    private ReadOnlySpan<byte> LevelsText(Dictionary<string, UserLevelData> levels)
    {
        m_levels.ResetWrittenCount();
        Put(m_levels, (byte)'{');
        bool first = true;
        foreach (var (key, level) in levels)
        {
            if (!first) Put(m_levels, (byte)',');
            first = false;
            if (level == null)
            {
                m_levels.Write(LevelText(key, null));
                continue;
            }
            if (!m_kept.TryGetValue(level, out var kept))
            {
                kept = new Kept();
                m_kept.Add(level, kept);
                kept.Take(key, level, LevelText(key, level));
            }
            else if (!kept.Matches(key, level))
            {
                kept.Take(key, level, LevelText(key, level));
            }
            kept.Pass = m_pass;
            m_levels.Write(kept.Text.AsSpan(0, kept.Length));
        }
        Put(m_levels, (byte)'}');
        // levels no longer in the record are let go
        if (m_kept.Count > levels.Count)
            foreach (var (level, kept) in m_kept)
                if (kept.Pass != m_pass) m_kept.Remove(level);
        return m_levels.WrittenSpan;
    }

    private static void Put(ArrayBufferWriter<byte> buffer, byte b)
    {
        buffer.GetSpan(1)[0] = b;
        buffer.Advance(1);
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
