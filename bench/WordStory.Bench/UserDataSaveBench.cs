using BenchmarkDotNet.Attributes;
using Engine;

namespace WordStory.Bench;

/// <summary>
/// One save of the user data with 60 open levels: the JSON text, its encryption, and the whole
/// write to the data folder. A save runs on the frame, so it should stay far below a frame's time.
/// </summary>
[MemoryDiagnoser]
public class UserDataSaveBench
{
    private readonly UserData _data = new() { Levels = new(), Achievements = new() };
    private string _text = "";
    private readonly byte[] _key = System.Text.Encoding.UTF8.GetBytes("org.wordstory.bench");
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        for (int i = 0; i < 60; i++)
            _data.Levels!["s" + i] = new UserLevelData { ID = "s" + i, Type = i % 2 + 1, SayId = 1000 + i, Time = i * 12.5 };
        _text = UserDataFile.Write(_data);
        _dir = Path.Combine(Path.GetTempPath(), "ws-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Engine.Application.PersistentDataPath = _dir;
        KVSaveData.SP.Init("org.wordstory.bench");
    }

    [GlobalCleanup]
    public void Cleanup() { if (Directory.Exists(_dir)) Directory.Delete(_dir, true); }

    [Benchmark]
    public string Json() => UserDataFile.Write(_data);

    [Benchmark]
    public byte[] Encrypt() => KVEncrypt.Encrypt(KVEncrypt.utf8.GetBytes(_text), _key);

    [Benchmark]
    public bool WholeSave() => KVSaveData.SP.WriteData("UserData.korva", UserDataFile.Write(_data));
}
