/*
 * Checks the shipped English table against what asks for its texts: keys named in code, keys named
 * in the game configuration, and callers that pass format arguments. The first two are read from
 * the content folder, while LiteralKeys and Formats are lists kept by hand, so a key or argument
 * added in code is covered only once it is entered there. Nearly every check reads a fresh table
 * through Shipped, which records missing keys; the last one goes through the static
 * Localization.Instance.
 */
using Kiln.Diagnostics;
using Kiln.Resources;
using Kiln.TestSupport;
using qmx.strategy.localization;
using Vessa.Configs;

namespace Vessa.Tests.app.localization;

/// <summary>The English table and language map as shipped in the content folder.</summary>
public sealed class ShippedTableTests
{
    private static readonly string ContentFolder = ShippedTexts.ContentFolder;

    /// <summary>Keys the code asks for by name (keys built at run time and configuration keys are checked apart).</summary>
    private static readonly string[] LiteralKeys =
    [
        "AccuracyModeXActivated", "AdNotAvailableNow", "Ago", "AllBetsUpdated", "AttackNumberN", "B", "BattleOutcomeLost",
        "BattleOutcomeTied", "BattleOutcomeWon", "BillionCoins", "Bullets", "CanSharePuzzle", "ChatLockedAlert", "Coins", "Collect",
        "ConnectionDropped", "Experience", "ExtraCoins", "FbInviteMessage", "FbInviteTitle", "Free", "HomeFreeAttackIn", "InviteAndGet",
        "IsTyping", "K", "LastAttack", "LeaderBoardInvite", "Loading", "M", "MaintenanceSoonDone", "MaintenanceWithTime", "MaintenanceDone",
        "MillionCoins", "MissionCompletedTitle", "MissionRewardSubtitle", "MyLastAttack", "NewAttacksAvailable", "NotEnoughCoins",
        "VessaFight", "Player", "PostGameExtraCoins", "PostGameUnlimitedTime", "RandomGame", "ReachArena", "Reload", "Retry", "Score",
        "SendMessageTo", "SpecialModeActivated", "StateLose", "StateTie", "StateWin", "Stars", "SupportErrEmail", "SupportErrLength",
        "SupportPurchaseFailedMessage", "ThereWasAProblemCommunicatingWithServers", "TieGame", "TrainingBuddy", "UnlimitedAttack", "WinX",
        "You", "YourLastAttack", "h", "min",
        "Attack", "Revenge", "LeaveAMessage", "Victory", "TryAgain", "DidAttackAndGot", "DidRevengeAndGot", "BeatXPerc",
        "FriendOfFriends", "FriendOfFriendsMore", "AchievementAttack", "AchievementRevenge", "AchievementStars", "AchievementPercentage",
        "PurchaseNotCredited",
    ];

    /// <summary>Texts that callers format, with the number of arguments they pass.</summary>
    private static readonly (string Key, int Arguments)[] Formats =
    [
        ("AccuracyModeXActivated", 1), ("AllBetsUpdated", 1), ("AttackNumberN", 1), ("BattleOutcomeLost", 3), ("BattleOutcomeTied", 3),
        ("BattleOutcomeWon", 3), ("BeatXPerc", 1), ("CanSharePuzzle", 1), ("DidAttackAndGot", 3), ("DidRevengeAndGot", 3), ("ExtraCoins", 1),
        ("FriendOfFriends", 1), ("FriendOfFriendsMore", 1), ("HomeFreeAttackIn", 1), ("InviteAndGet", 1), ("LeaderBoardInvite", 1),
        ("MaintenanceWithTime", 1), ("MissionCompletedTitle", 1), ("PostGameExtraCoins", 1), ("PostGameUnlimitedTime", 1), ("ReachArena", 1),
        ("SendMessageTo", 1), ("WinX", 1), ("YourLastAttack", 1), ("AchievementAttack", 1), ("AchievementRevenge", 1), ("AchievementStars", 1),
        ("AchievementPercentage", 1),
    ];

    /// <summary>
    /// Reads the files again on each call, so the missing keys recorded by one test do not show up
    /// in another.
    /// </summary>
    private static Localization Shipped() => ShippedTexts.Recording();

    [Fact]
    public void The_shipped_table_reads_without_a_fault_and_gives_each_key_once()
    {
        // Other tests read other tables at the same time: only this thread's reading counts.
        using var log = new LogCapture("Localization", onlyThisThread: true);
        // Reading the table is what logs its faults, so the capture above must already be open.
        var l = Shipped();
        Assert.DoesNotContain(log.Messages, m => m.Type != LogType.Log);
        Assert.NotEmpty(l.Keys);
        // Parses the raw file again because the loaded table no longer shows its rows. Exactly two
        // fields are required, so a separator inside a text, which would cut it short, fails here.
        var rows = Localization.ParseDataString(File.ReadAllText(Path.Combine(ContentFolder, "Localization", "Languages", "en.txt")), false);
        Assert.All(rows, row => Assert.Equal(2, row.Length));
        // Spaces around a text fail the test; the key field is not checked for them.
        Assert.All(rows, row => Assert.Equal(row[1].Trim(), row[1]));
    }

    [Fact]
    public void Every_key_the_code_asks_for_has_a_text()
    {
        var l = Shipped();
        // The texts are thrown away: each call is made only so that the table records a key it
        // lacks.
        foreach (var key in LiteralKeys) l.GetValue(key);
        l.AssertNoneMissing();
    }

    [Fact]
    public void Every_key_the_game_configuration_names_has_a_text()
    {
        var path = Path.Combine(ContentFolder, GameConfigSerialized.ResourceName + ".json");
        Assert.True(GameConfigSerialized.TryParse(File.ReadAllText(path), path, out var config));
        var keys = ConfigTextKeys.Of(config);
        // A known key guards against an empty collection, with which the check below would pass
        // without testing anything.
        Assert.Contains("TutorialWelcomeTitle", keys);
        var l = Shipped();
        // Comparing the list of missing keys with an empty one makes a failure name them, where a
        // plain true or false would not.
        Assert.Equal([], keys.Where(k => !l.Contains(k)).ToArray());
    }

    [Fact]
    public void Formatted_texts_take_the_arguments_their_callers_pass()
    {
        var l = Shipped();
        using var log = new LogCapture("bad format");
        foreach (var (key, arguments) in Formats)
        {
            // Three arguments become "<0>", "<1>" and "<2>", marks that can be told apart in the
            // finished text.
            var args = Enumerable.Range(0, arguments).Select(i => (object)("<" + i + ">")).ToArray();
            var text = l.Format(key, args);
            // Catches a text that ignores an argument: formatting accepts a surplus one silently,
            // so the log would show nothing.
            Assert.All(args, a => Assert.Contains((string)a, text));
        }
        // Catches the opposite case, a text with more placeholders than arguments, such as {1}
        // when only one is passed.
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void An_unknown_device_language_reads_the_english_table_through_the_single_instance()
    {
        // Sets the static instance, which stays configured after this test ends. No Initialize
        // call follows, so the lookups below also show that the instance loads its table without
        // one.
        Localization.Configure(new BuiltinResources(ContentFolder, new TemplateRegistry()), "Klingon", recordMissingKeys: false);
        Assert.Equal("Klingon", Localization.Instance.SystemLanguage);
        Assert.Equal(Shipped().GetValue("Retry"), Localization.Instance.GetValue("Retry"));
        // Needed beside the comparison above, because a key missing from both tables would answer
        // itself twice and still match.
        Assert.True(Localization.Instance.Contains("Retry"));
    }
}
