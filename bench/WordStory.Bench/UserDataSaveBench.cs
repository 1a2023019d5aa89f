using BenchmarkDotNet.Attributes;
using Engine.Platform;
using WordStory.Core;
using WordStory.Escape;

namespace WordStory.Bench;

/// <summary>
/// One save of the user data: the JSON text, its encryption, and the whole write to the data
/// folder, against the floor: a write + fsync + rename of the same encrypted bytes. A save runs
/// on the frame, so it should stay far below a frame's time. Levels: 60 (about 5 KB) and 500
/// (about 70 KB). Before each save one level and the time of leaving change, as in play (a
/// save follows a change).
/// </summary>
[MemoryDiagnoser]
public class UserDataSaveBench
{
    private readonly UserData _data = new() { Levels = new(), Achievements = new() };
    private string _text = "";
    private readonly byte[] _key = System.Text.Encoding.UTF8.GetBytes("org.wordstory.bench");
    private string _dir = "";
    private byte[] _bytes = Array.Empty<byte>();
    private byte[] _work = Array.Empty<byte>();
    private int _plainLength;
    private readonly UserDataWriter _writer = new(System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping);
    private int _changes;

    [Params(60, 500)]
    public int Levels;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        for (int i = 0; i < Levels; i++)
            _data.Levels!["s" + i] = new UserLevelData { ID = "s" + i, Type = i % 2 + 1, SayId = 1000 + i, Time = i * 12.5 };
        _text = UserDataFile.Write(_data);
        _dir = Path.Combine(Path.GetTempPath(), "ws-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Engine.Platform.Application.PersistentDataPath = _dir;
        KVSaveData.SP.Init("org.wordstory.bench");
        _bytes = KVEncrypt.Encrypt(KVEncrypt.utf8.GetBytes(_text), _key);
        _work = new byte[_bytes.Length];
        _plainLength = KVEncrypt.utf8.GetByteCount(_text);
    }

    [GlobalCleanup]
    public void Cleanup() { if (Directory.Exists(_dir)) Directory.Delete(_dir, true); }

    /// <summary>What play changes between two saves: one level and the time of leaving.</summary>
    private UserData Changed()
    {
        int n = _changes++;
        _data.Levels!["s" + (n % Levels)].IsTip[n / Levels % UserLevelData.TipCount] ^= true;
        _data.LastTime++;
        return _data;
    }

    [Benchmark]
    public string Json() => UserDataFile.Write(Changed());

    /// <summary>The save's own writer: UTF-8 in a kept buffer, unchanged levels copied.</summary>
    [Benchmark]
    public int JsonSaveWriter() => _writer.Write(Changed()).Length;

    [Benchmark]
    public byte[] Encrypt() => KVEncrypt.Encrypt(KVEncrypt.utf8.GetBytes(_text), _key);

    /// <summary>The cipher alone, in place over a ready buffer, as a save runs it.</summary>
    [Benchmark]
    public int EncryptInPlace() => KVEncrypt.EncryptInPlace(_work, _plainLength, _key);

    [Benchmark(Baseline = true)]
    public void FloorWriteFsyncRename()
    {
        string path = Path.Combine(_dir, "Floor.korva"), temp = path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(_bytes, 0, _bytes.Length);
            fs.Flush(true);
        }
        File.Move(temp, path, overwrite: true);
    }

    [Benchmark]
    public bool WholeSave() => UserDataFile.Save(KVSaveData.SP, "UserData.korva", Changed());

    /// <summary>The save as it went before: JSON to text, then the text encoded and stored.</summary>
    [Benchmark]
    public bool WholeSaveThroughText() => KVSaveData.SP.WriteData("UserData.korva", UserDataFile.Write(Changed()));
}
