/*
 * Compares the game's own loaders with a bare JSON parse, in one category for the configuration
 * and one for the profile. Setup reads the configuration from disk, generates the profile text,
 * and checks that both load before anything is timed. The benchmarks then work on those two
 * strings in memory, with the bare parse as the baseline of its category.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using qmx.core.persistance;
using qmx.core.saveio;
using Vessa.Configs;
using Vessa.Data;
using Kiln.Json;

namespace Vessa.Bench.Data;

/// <summary>
/// Loading the shipped game configuration into its keyed tables, and reading a 200 KB profile, each
/// against a bare System.Text.Json document parse of the same text.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class GameDataBench
{
    private const int ProfileBytes = 200_000;

    private string _config = null!;
    private string _profile = null!;
    private GameConfigService _service = null!;
    private PlayerDataSaveService _saves = null!;

    [GlobalSetup]
    public void Setup()
    {
        _config = File.ReadAllText(FindContent("game_config.json"));
        // FixedText hands the service the string already read, so the measured load does no file
        // reading of its own.
        _service = new GameConfigService(new Box<GameConfig>(), new FixedText(_config));
        _profile = BuildProfileText(ProfileBytes);
        _saves = new PlayerDataSaveService(Path.GetTempPath());
        // The load benchmarks return null when loading fails, so without this check a run could
        // time the failure path and still report a figure.
        if (!_service.LoadLocalConfig(out _) || !_saves.GetSaveObjectFromText(_profile, out _)) throw new InvalidOperationException("bench inputs do not load");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Config")]
    public int Config_SystemTextJsonParse()
    {
        using var document = JsonDocument.Parse(_config);
        return document.RootElement.GetPropertyCount();
    }

    [Benchmark, BenchmarkCategory("Config")]
    public GameConfig Config_LoadIntoTables() => _service.LoadLocalConfig(out var config) ? config : null!;

    [Benchmark(Baseline = true), BenchmarkCategory("Profile")]
    public int Profile_SystemTextJsonParse()
    {
        using var document = JsonDocument.Parse(_profile);
        return document.RootElement.GetPropertyCount();
    }

    [Benchmark, BenchmarkCategory("Profile")]
    public PlayerData Profile_Load() => _saves.GetSaveObjectFromText(_profile, out var profile) ? profile : null!;

    /// <summary>A plausible profile grown with friends until its text is at least <paramref name="bytes"/> long.</summary>
    public static string BuildProfileText(int bytes)
    {
        var profile = new PlayerData { UserData = new MeUserData("fb-bench") };
        for (var i = 0; i < 40; i++) profile.GameCache.UnredeemedMissionRewards.Add(i);
        var text = string.Empty;
        // The whole profile is serialised again after each batch of 50 friends, so the text
        // overshoots the target by less than one batch. Length counts characters. A target of zero
        // or less skips the loop and returns an empty string.
        for (var i = 0; text.Length < bytes; i++)
        {
            // Both loops advance i: the first batch uses 0 to 49, the inner loop leaves i at 50,
            // and the outer step makes it 51. Identifiers therefore stay unique but skip 50, 101
            // and so on.
            for (var j = 0; j < 50; j++, i++)
            {
                profile.GameCache.Friends.Add(new FriendVictim
                {
                    User = new SimpleUserData { UserId = "user-" + i, FbId = "fb-" + i, Name = "Friend number " + i, ChatId = "chat-" + i },
                    FriendType = FriendType.Friend,
                    Level = i % 7,
                    XpLevel = i % 13,
                    Stars = i * 3,
                    Xp = i * 1000L,
                    LastAttackTime = 1_760_000_000 + i,
                    MyScore = i % 5,
                    FriendScore = i % 4,
                    FriendOfFriends = ["fof-" + i, "fof-" + (i + 1)],
                });
            }
            text = JsonUtility.ToJson(profile);
        }
        return text;
    }

    private static string FindContent(string name)
    {
        // Climbs from the program's folder towards the drive root and takes the nearest content
        // folder holding the file.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            var path = Path.Combine(folder.FullName, "content", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"content/{name} not found above {AppContext.BaseDirectory}");
    }

    private sealed class FixedText(string text) : ITextResourceSource
    {
        /// <summary>
        /// Ignores the path and succeeds with the same text whatever is asked for.
        /// </summary>
        public bool TryLoadText(string path, out string value)
        {
            value = text;
            return true;
        }
    }
}
