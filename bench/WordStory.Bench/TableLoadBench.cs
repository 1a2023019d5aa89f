/*
 * Setup writes the table once as JSON text in memory, so the benchmark times no file access. Each
 * run makes a new BenchRowMgr, which therefore holds no rows from an earlier run.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Platform;
using WordStory.Core;

namespace WordStory.Bench;

/// <summary>
/// The field names match the member names in the JSON that Setup writes. GetKey1 returns ID, which
/// is unique over the rows, 0 to 9,999.
/// </summary>
public class BenchRowVo : ITabItemWith1Key<int>
{
    public int ID;
    public int Order;
    public string Name = "";
    public bool Open;
    public int[] Items = Array.Empty<int>();
    public Dictionary<string, string> LangTxt = new();
    public int GetKey1() => ID;
}

public sealed class BenchRowMgr : CCfg1KeyMgrTemplate<BenchRowMgr, int, BenchRowVo> { }

/// <summary>Loading a one-key table of 10,000 rows into a fresh manager.</summary>
[MemoryDiagnoser]
public class TableLoadBench
{
    private TextAsset _text = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        var sb = new StringBuilder("[");
        for (int i = 0; i < 10_000; i++)
        {
            if (i > 0) sb.Append(',');
            // Order runs against ID: row 0 has 10,000 and row 9,999 has 1. Row 3 has the items 3,
            // 4 and 5.
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"{{\"ID\":{i},\"Order\":{10_000 - i},\"Name\":\"Level {i}\",\"Open\":{(i % 2 == 0 ? "true" : "false")},\"Items\":[{i},{i + 1},{i + 2}],\"LangTxt\":{{\"en\":\"Entry {i}\",\"zh-cn\":\"条目 {i}\"}}}}");
        }
        _text = new TextAsset(sb.Append(']').ToString());
    }

    [Benchmark]
    public bool Load10000Rows() => new BenchRowMgr().Init(_text);
}
