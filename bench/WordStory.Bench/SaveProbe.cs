using System.Diagnostics;
using System.Globalization;
using Engine.Platform;
using Microsoft.Win32.SafeHandles;
using WordStory.Core;
using WordStory.Escape;

namespace WordStory.Bench;

/// <summary>
/// The user data save beside its floor, alternated call by call: a shared disk's fsync swings
/// from run to run and within one, so each round times the floor (write + fsync + rename of the
/// same encrypted bytes), the same floor holding the replaced file open across the rename and
/// closing it on a pool thread (as the save does where that leaves no trace), and the save, back
/// to back in turns of order; the medians and the median of the rounds' ratios are printed.
/// Beside them, with no disk, the parts of a save the floor does not do: the JSON text and the
/// cipher. One level and the time of leaving change before each save, as in play. Sizes: 60,
/// 308 and 500 levels (8.6, 44 and 71 KB).
/// <c>dotnet run -c Release --project bench/WordStory.Bench -- save [rounds]</c>
/// </summary>
public static class SaveProbe
{
    public static int Run(TextWriter output, int rounds)
    {
        Log.ToConsole = false;
        string dir = Path.Combine(Path.GetTempPath(), "ws-saveprobe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Application.PersistentDataPath = dir;
            KVSaveData.SP.Init("org.wordstory.bench");
            output.WriteLine($"save beside write + fsync + rename of the same bytes, {rounds} alternated rounds, medians (µs)");
            output.WriteLine("levels  bytes   floor    save  ratio  round ratio  held floor  ratio  through text  ratio   json  cipher");
            foreach (int levels in new[] { 60, 308, 500 }) Measure(output, dir, levels, rounds);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }

    private static void Measure(TextWriter output, string dir, int levels, int rounds)
    {
        var data = new UserData { Levels = new(), Achievements = new() };
        for (int i = 0; i < levels; i++)
            data.Levels["s" + i] = new UserLevelData { ID = "s" + i, Type = i % 2 + 1, SayId = 1000 + i, Time = i * 12.5 };
        var key = KVEncrypt.utf8.GetBytes("org.wordstory.bench");
        var bytes = KVEncrypt.Encrypt(UserDataFile.Write(data), key);
        var writer = new UserDataWriter(System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping);
        var work = new byte[bytes.Length + 8];
        int changes = 0;
        void Change()
        {
            int n = changes++;
            data.Levels!["s" + (n % levels)].IsTip[n / levels % UserLevelData.TipCount] ^= true;
            data.LastTime++;
        }
        void Floor()
        {
            string path = Path.Combine(dir, "Floor.korva"), temp = path + ".tmp";
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        void HeldFloor()
        {
            string path = Path.Combine(dir, "Held.korva"), temp = path + ".tmp";
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
            SafeFileHandle? replaced = null;
            try { replaced = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete); }
            catch (FileNotFoundException) { }
            File.Move(temp, path, overwrite: true);
            if (replaced != null) ThreadPool.UnsafeQueueUserWorkItem(static h => h.Dispose(), replaced, preferLocal: false);
        }
        void Save()
        {
            Change();
            if (!UserDataFile.Save(KVSaveData.SP, "UserData.korva", data)) throw new IOException("the save failed");
        }
        void ThroughText()
        {
            Change();
            if (!KVSaveData.SP.WriteData("Text.korva", UserDataFile.Write(data))) throw new IOException("the save failed");
        }
        int plain = 0;
        void Json()
        {
            Change();
            plain = writer.Write(data).Length;
        }
        void Cipher() => KVEncrypt.EncryptInPlace(work, plain, key);

        // warm up past the runtime's recompilation of hot code, which waits for a quiet moment
        for (int pass = 0; pass < 3; pass++)
        {
            for (int i = 0; i < 60; i++) { Save(); ThroughText(); Json(); Cipher(); }
            Floor();
            HeldFloor();
            Thread.Sleep(300);
        }
        var floor = new double[rounds];
        var held = new double[rounds];
        var save = new double[rounds];
        var text = new double[rounds];
        var json = new double[rounds];
        var cipher = new double[rounds];
        var ratio = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            foreach (int which in Orders[r % Orders.Length])
            {
                switch (which)
                {
                    case 0: floor[r] = Time(Floor); break;
                    case 1: held[r] = Time(HeldFloor); break;
                    default: save[r] = Time(Save); break;
                }
            }
            ratio[r] = save[r] / floor[r];
            text[r] = Time(ThroughText);
            json[r] = Time(Json);
            cipher[r] = Time(Cipher);
        }
        double f = Median(floor), h = Median(held), s = Median(save), t = Median(text);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{levels,6}  {bytes.Length,5}  {f,6:F0}  {s,6:F0}  {s / f,5:F2}  {Median(ratio),11:F2}  {h,10:F0}  {s / h,5:F2}  {t,12:F0}  {t / f,5:F2}  {Median(json),5:F1}  {Median(cipher),6:F1}"));
    }

    // the six orders of floor (0), held floor (1) and save (2), one a round in turn
    private static readonly int[][] Orders = { new[] { 0, 1, 2 }, new[] { 2, 1, 0 }, new[] { 1, 2, 0 }, new[] { 0, 2, 1 }, new[] { 2, 0, 1 }, new[] { 1, 0, 2 } };

    private static double Time(Action a)
    {
        long start = Stopwatch.GetTimestamp();
        a();
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
