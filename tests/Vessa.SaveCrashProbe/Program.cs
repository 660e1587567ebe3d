using Kiln.Json;
using qmx.core.saveio;
using qmx.core.serialization.universal;

namespace Vessa.SaveCrashProbe;

/// <summary>
/// Loads the record in the given folder (or starts at 0), prints "ready N" once its first save is done,
/// then saves record N+1, N+2, … through the verified twin until the process is killed.
/// </summary>
public static class Program
{
    public const string MainName = "record";
    public const string TempSuffix = "_tmp";
    private const int MaxPad = 200_000;

    public static int Main(string[] args)
    {
        if (args is ["chat", var chatFolder] && Directory.Exists(chatFolder)) return ChatHistoryProbe.Run(chatFolder);
        if (args.Length != 1 || !Directory.Exists(args[0]))
        {
            Console.Error.WriteLine("usage: Vessa.SaveCrashProbe [chat] FOLDER");
            return 2;
        }
        var main = Path.Combine(args[0], MainName);
        var temp = main + TempSuffix;
        var loaded = SaveFileOperations.ReadTextFileNoCompression(main, temp, IsComplete, out var text);
        var n = loaded >= 0 && IsComplete(text) ? JsonNode.Parse(text).GetByKey("n").TryInt() : 0;
        var announced = false;
        while (true)
        {
            n++;
            var result = SaveFileOperations.SaveTextFileNoCompression(main, temp, Record(n));
            if (result != FileSaveError.None)
            {
                Console.Error.WriteLine($"save {n} failed: {result}");
                return 1;
            }
            if (!announced)
            {
                Console.Out.WriteLine($"ready {n}");
                Console.Out.Flush();
                announced = true;
            }
        }
    }

    /// <summary>A record grows with its number: its pad is 64 characters per step (capped) and says its own length.</summary>
    public static string Record(int n)
    {
        var root = JsonNode.NewObject();
        root["n"] = n;
        var pad = new string((char)('a' + n % 26), Math.Min(n * 64, MaxPad));
        root["length"] = pad.Length;
        root["pad"] = pad;
        return root.ToJson();
    }

    public static bool IsComplete(string text)
    {
        if (!JsonNode.TryParse(text, out var node, out _)) return false;
        var n = node.GetByKey("n");
        var pad = node.GetByKey("pad").TryString();
        return n is { IsInt: true } && node.GetByKey("length").TryInt(-1) == pad.Length && pad == new string((char)('a' + n.TryInt() % 26), pad.Length);
    }
}
