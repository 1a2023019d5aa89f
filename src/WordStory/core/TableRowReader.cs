using System.Text.Json;

namespace WordStory.Core;

/// <summary>A column of a row type: its name as UTF-8 and the step that reads its value into a row.</summary>
internal readonly struct TableField(byte[] name, TableField.Setter set)
{
    /// <summary>Reads the value the reader stands on into the row, or throws a <see cref="JsonException"/>.</summary>
    public delegate void Setter(object row, ref Utf8JsonReader json);

    public readonly byte[] Name = name;
    public readonly Setter Set = set;
}

/// <summary>A row type's columns, written in code, and how to make an empty row.</summary>
internal sealed class TableColumns(Func<object> make, params TableField[] fields)
{
    public readonly Func<object> Make = make;
    public readonly TableField[] Fields = fields;
}

/// <summary>
/// Reads a table (a JSON array of row objects) straight from its bytes through a row type's
/// column list, taking and refusing exactly what the serializer takes and refuses: names match
/// exactly, unknown members are skipped whatever they hold, a repeated member's last value
/// wins, numbers of an int column must be whole and in range, null fills a text, list or map
/// column and fails a number or a flag, comments and trailing commas fail.
/// </summary>
internal static class TableRowReader
{
    /// <summary>The rows (a null row stays null), null for a root of null; a text that is not a table throws <see cref="JsonException"/>.</summary>
    public static List<TItem?>? Read<TItem>(ReadOnlySpan<byte> utf8, TableColumns columns) where TItem : class
    {
        var json = new Utf8JsonReader(utf8);
        Next(ref json);
        List<TItem?>? rows = null;
        if (json.TokenType == JsonTokenType.StartArray)
        {
            rows = new List<TItem?>();
            while (true)
            {
                Next(ref json);
                if (json.TokenType == JsonTokenType.EndArray) break;
                if (json.TokenType == JsonTokenType.Null) rows.Add(null);
                else if (json.TokenType == JsonTokenType.StartObject) rows.Add((TItem)ReadRow(ref json, columns, rows.Count));
                else throw NotA(typeof(TItem).FullName!, $"$[{rows.Count}]", ref json);
            }
        }
        else if (json.TokenType != JsonTokenType.Null) throw NotA(typeof(List<TItem>).FullName!, "$", ref json);
        // nothing but white space may follow (the reader throws on anything else)
        if (json.Read()) throw NotA("the end of the text", "$", ref json);
        return rows;
    }

    private static object ReadRow(ref Utf8JsonReader json, TableColumns columns, int line)
    {
        object row = columns.Make();
        var fields = columns.Fields;
        int next = 0;
        while (true)
        {
            Next(ref json);
            if (json.TokenType == JsonTokenType.EndObject) return row;
            // columns mostly come in the order of the row type: look there first
            int found = -1;
            for (int i = 0; i < fields.Length; i++)
            {
                int at = next + i < fields.Length ? next + i : next + i - fields.Length;
                if (json.ValueTextEquals(fields[at].Name))
                {
                    found = at;
                    break;
                }
            }
            Next(ref json);
            if (found < 0)
            {
                json.Skip();
                continue;
            }
            try
            {
                fields[found].Set(row, ref json);
            }
            catch (ColumnException e)
            {
                throw NotA(e.Type, $"$[{line}].{System.Text.Encoding.UTF8.GetString(fields[found].Name)}", ref json);
            }
            next = found + 1 == fields.Length ? 0 : found + 1;
        }
    }

    private static void Next(ref Utf8JsonReader json)
    {
        if (!json.Read()) throw new JsonException("The text ends before the table does.");
    }

    private static JsonException NotA(string type, string path, ref Utf8JsonReader json)
        => new($"The JSON value could not be converted to {type}. Path: {path} | BytePosition: {json.TokenStartIndex}.");

    /// <summary>A value of the wrong kind for its column; the row reader adds where it stands.</summary>
    private sealed class ColumnException(string type) : Exception(type)
    {
        public readonly string Type = type;
    }

    public static int Int(ref Utf8JsonReader json)
        => json.TokenType == JsonTokenType.Number && json.TryGetInt32(out int value) ? value : throw new ColumnException("System.Int32");

    public static bool Bool(ref Utf8JsonReader json) => json.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw new ColumnException("System.Boolean"),
    };

    public static string? Text(ref Utf8JsonReader json) => json.TokenType switch
    {
        JsonTokenType.String => json.GetString(),
        JsonTokenType.Null => null,
        _ => throw new ColumnException("System.String"),
    };

    public static int[]? Ints(ref Utf8JsonReader json)
    {
        if (json.TokenType == JsonTokenType.Null) return null;
        if (json.TokenType != JsonTokenType.StartArray) throw new ColumnException("System.Int32[]");
        var list = new List<int>();
        while (true)
        {
            Next(ref json);
            if (json.TokenType == JsonTokenType.EndArray) return list.ToArray();
            list.Add(Int(ref json));
        }
    }

    public static string[]? Texts(ref Utf8JsonReader json)
    {
        if (json.TokenType == JsonTokenType.Null) return null;
        if (json.TokenType != JsonTokenType.StartArray) throw new ColumnException("System.String[]");
        var list = new List<string>();
        while (true)
        {
            Next(ref json);
            if (json.TokenType == JsonTokenType.EndArray) return list.ToArray();
            list.Add(Text(ref json)!);
        }
    }

    /// <summary>A map of texts by key; a repeated key's last text wins.</summary>
    public static Dictionary<string, string>? Map(ref Utf8JsonReader json)
    {
        if (json.TokenType == JsonTokenType.Null) return null;
        if (json.TokenType != JsonTokenType.StartObject) throw new ColumnException("System.Collections.Generic.Dictionary`2[System.String,System.String]");
        var map = new Dictionary<string, string>();
        while (true)
        {
            Next(ref json);
            if (json.TokenType == JsonTokenType.EndObject) return map;
            string key = json.GetString()!;
            Next(ref json);
            map[key] = Text(ref json)!;
        }
    }
}
