/*
 * Fixes the exact text JsonUtility writes for a player profile and how that text, or a whole
 * server reply around it, is read back. Each test runs with the server clock pinned and the device
 * description in editor mode, because new profiles stamp their play dates from that clock and each
 * write puts the current device into the text. Long expected strings are compared whole, after the
 * time-zone offset is set to 0, so key order, spelling and defaults are covered together. Further
 * tests cover missing sections, memory-only state, deep copies and session counting. The
 * collection shared by the profile tests is defined at the end.
 */
using Vessa.Tests.net;
using System.Text.RegularExpressions;
using Vessa.Data;
using Vessa.Net.Transport;
using Kiln.Json;

namespace Vessa.Tests.Game.Data;

[Collection(ProfileClockCollection.Name)]
public sealed class ProfileJsonTests : IDisposable
{
    /// <summary>
    /// Equals 1767323045 in Unix seconds, the value the new-profile text carries as first and last
    /// play time. Changing it means changing that text and the day counts below.
    /// </summary>
    private static readonly DateTime Now = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    /// <summary>
    /// Field initializers run before the constructor body, so the clock is already pinned when a
    /// test creates its first profile. xUnit builds a new instance for each test, so each gets its
    /// own pin.
    /// </summary>
    private readonly PinnedServerClock _clock = new(Now);

    public ProfileJsonTests()
    {
        // The expected texts name KILN_EDITOR and KILN as the device, so this must be set before
        // any profile is written.
        DeviceDescription.IsEditor = true;
    }

    /// <summary>
    /// Both settings are process-wide and would leak into later tests if left in place. The flag
    /// goes to false whatever it was before.
    /// </summary>
    public void Dispose()
    {
        DeviceDescription.IsEditor = false;
        _clock.Dispose();
    }

    // The device's time-zone offset is the writer's own; the rest of the text is fixed.
    private static string WithoutOffset(string json) => Regex.Replace(json, "\"UtcOffsetMillis\":[^,}]+", "\"UtcOffsetMillis\":0");

    /// <summary>
    /// The complete text of an untouched profile. -62135596800 is DateTime.MinValue in Unix
    /// seconds, marking dates that were not set. Not every default is zero or empty:
    /// WeaponTypeBought and BullletTypeBought start with 0 in the list, and MissionId starts at 1.
    /// </summary>
    private const string NewProfileText = """
{"Version":0,"DataTimestamp":0,"DeviceInfo":{"DeviceModel":"KILN_EDITOR","OperatingSystem":"KILN","UtcOffsetMillis":0},"Currencies":{"Coins":0,"Bullets":0,"Experience":0,"Stars":0,"UnlimitedAttackExpire":0},"GameStats":{"TotalRegularPurchases":0,"FirstPlayTimeUnix":1767323045,"LastPlayTimeUnix":1767323045,"Sessions":0,"TotalPlaySeconds":0,"TotalAttacks":0,"PrivacyPolicyAccepted":false,"TestGroups":[],"ConfigDataIdentifier":"","LastTimeRemoteDataVerifiedUnix":-62135596800},"GameCache":{"LastBulletRefreshTime":0,"SelectedBulletType":0,"SelectedWeaponType":0,"WeaponTypeBought":[0],"BullletTypeBought":[0],"InvitedFriendsRecieved":[],"UpgradeTypeBought":[],"Level":0,"Friends":[],"MissionId":1,"MissionProgress":0,"LastLevelRewardCollectedFor":0,"NumberOfAttacks":0,"NumberOfRandomGames":0,"ArmoryPromo1Shown":false,"UnredeemedMissionRewards":[],"Matches":[],"NewMatches":[],"BlockedFriends":[],"SeenWeapons":[],"UniqueTutorialsDone":[]},"UserData":{"UserId":"","FbId":"","InviteType":0,"FbFirstName":"","FbLastName":"","Email":"","CustomName":"","SafeDKId":"","AdjustId":"","AppleId":"","AudienceTypes":[]},"LocalCache":{"Music":false,"Sfx":false,"Vibration":false,"ForcedNewsTimeUnix":-62135596800,"LastShownShieldsUnix":-62135596800,"LastShownTolUnix":-62135596800,"LastVersionSentUnix":-62135596800,"AppsFlyerTelemetryHistory":{"Village":0,"TotalEnergy":0,"Invites":0,"Attacks":0,"Raids":0,"SpinWheel":0,"CompletePuzzle":0,"ViewRewarded":0,"ClickRewarded":0,"FirstPurchase":false,"FbConnect":false,"FbInvite":false,"D1Ret":0,"D3Ret":0,"D7Ret":0,"D14Ret":0,"LiveOpsSent":false,"SessionPerDaySent":false,"FriendsSent":false,"OpenPushSent":false,"TreeOfLifePlayed":false,"FirstPuzzleCollected":false,"SessionsStartDay":0,"SessionsInDay":0,"LiveEventsEntered":0},"StoreProductHistory":{"Products":[],"CreditedOrders":[]}},"NotificationRegistrationData":{"Registered":false,"Token":""},"Tutorial":{"Completed":false,"TaskId":0,"StepId":0},"PopupHistory":{"HistoryDatas":[]}}
""";

    /// <summary>
    /// Because the whole text is compared, adding, renaming or moving a written member in any
    /// section fails here, and the expected string has to change with it. A field meant to live
    /// only in memory fails the same way if it starts being written.
    /// </summary>
    [Fact]
    public void New_profile_writes_every_section_in_declaration_order_without_memory_only_fields()
    {
        Assert.Equal(NewProfileText.Trim(), WithoutOffset(JsonUtility.ToJson(new PlayerData())));
    }

    /// <summary>
    /// Whatever a caller or an earlier load put into DeviceInfo is overwritten on writing, so a
    /// profile taken from another phone is saved under the current device's name.
    /// </summary>
    [Fact]
    public void Device_fields_are_refreshed_from_the_writer_on_every_write()
    {
        var profile = new PlayerData();
        profile.DeviceInfo.DeviceModel = "someone else's phone";
        var text = JsonUtility.ToJson(profile);
        Assert.Contains("\"DeviceModel\":\"KILN_EDITOR\",\"OperatingSystem\":\"KILN\"", text);
    }

    /// <summary>
    /// A full reply with values mostly unlike the constructed defaults, so a member that is
    /// silently skipped shows up as a difference. Coins exceeds the int range, and NewMessageCount
    /// is present although it is memory-only, to show that reading ignores it.
    /// </summary>
    private const string ReplyText = """
{"NoData":false,"UserId":"U-77","DeepLink":"vessa://invite/9","AbTestGroups":["a","b"],"Audiences":[100004],
 "ServerData":{"VillageNews":[{"Type":2,"Loot":900}],"SpecialOffers":[],"ReturningRewards":[],
   "Currencies":[{"Time":1767000000,"Type":1,"Amount":-250}]},
 "ProfileData":{"Version":3,"DataTimestamp":639000000000000000,
   "DeviceInfo":{"DeviceModel":"X","OperatingSystem":"Y","UtcOffsetMillis":3600000},
   "Currencies":{"Coins":12345678901,"Bullets":17,"Experience":4200,"Stars":33,"UnlimitedAttackExpire":1767400000},
   "GameStats":{"TotalRegularPurchases":2,"FirstPlayTimeUnix":1766000000,"LastPlayTimeUnix":1767300000,"Sessions":9,
     "TotalPlaySeconds":5000,"TotalAttacks":41,"PrivacyPolicyAccepted":true,"TestGroups":["a"],"ConfigDataIdentifier":"cfg-4",
     "LastTimeRemoteDataVerifiedUnix":1767200000},
   "GameCache":{"LastBulletRefreshTime":1767300500,"SelectedBulletType":1,"SelectedWeaponType":2,"WeaponTypeBought":[0,2],
     "BullletTypeBought":[0,1],"InvitedFriendsRecieved":["F1"],"UpgradeTypeBought":[{"PartId":1,"Level":2}],"Level":3,
     "Friends":[{"User":{"UserId":"U-2","FbId":"fb2","Name":"Ana","ChatId":"c2"},"FriendType":1,"Level":2,"XpLevel":5,"Stars":12,
       "Xp":900,"LastAttackTime":1767000100,"MyScore":3,"FriendScore":1,"MyTotalHits":7,"FriendTotalHits":2,"LastViewedChat":5,
       "FriendFirstSeenInChat":6,"NewChatBuddy":false,"IsOnline":true,"LastAttackIdRedeemed":44,"FriendOfFriends":["U-9"],
       "NewMessageCount":5}],
     "MissionId":4,"MissionProgress":2,"LastLevelRewardCollectedFor":6,"NumberOfAttacks":41,"NumberOfRandomGames":3,
     "ArmoryPromo1Shown":true,"UnredeemedMissionRewards":[3],"Matches":["m1"],"NewMatches":[],"BlockedFriends":["U-5"],
     "SeenWeapons":[0,1,2],"UniqueTutorialsDone":["armory"]},
   "UserData":{"UserId":"U-77","FbId":"fb77","InviteType":1,"FbFirstName":"Mia","FbLastName":"Rook","Email":"m@example.org",
     "CustomName":"","SafeDKId":"","AdjustId":"adj","AppleId":"","AudienceTypes":[100004]},
   "LocalCache":{"Music":true,"Sfx":false,"Vibration":true,"ForcedNewsTimeUnix":1767100000,"LastShownShieldsUnix":-62135596800,
     "LastShownTolUnix":-62135596800,"LastVersionSentUnix":1767150000,
     "AppsFlyerTelemetryHistory":{"Village":0,"TotalEnergy":70,"Invites":1,"Attacks":41,"Raids":0,"SpinWheel":0,"CompletePuzzle":0,
       "ViewRewarded":2,"ClickRewarded":1,"FirstPurchase":true,"FbConnect":true,"FbInvite":false,"D1Ret":1,"D3Ret":1,"D7Ret":0,
       "D14Ret":0,"LiveOpsSent":false,"SessionPerDaySent":true,"FriendsSent":false,"OpenPushSent":false,"TreeOfLifePlayed":false,
       "FirstPuzzleCollected":false,"SessionsStartDay":20455,"SessionsInDay":2,"LiveEventsEntered":0},
     "StoreProductHistory":{"Products":[{"productName":"Chest","ProductID":"vessa.coins_medium","localizedPriceString":"$4.99","isoCurrencyCode":"USD"}],"CreditedOrders":[]}},
   "NotificationRegistrationData":{"Registered":true,"Token":"tok"},
   "Tutorial":{"Completed":true,"TaskId":2,"StepId":3},
   "PopupHistory":{"HistoryDatas":[{"Target":{"Type":1,"SubType":"weekly","SeenInterval":86400},"Information":{"LastSeen":1767000000,"EndsIn":600,"ShowInfo":2}}]}}}
""";

    // What writing the reply's profile back must give: the reply's own text, with this device and
    // every memory-only field (NewMessageCount) left out.
    private const string ProfileBackText = """
{"Version":3,"DataTimestamp":639000000000000000,"DeviceInfo":{"DeviceModel":"KILN_EDITOR","OperatingSystem":"KILN","UtcOffsetMillis":0},"Currencies":{"Coins":12345678901,"Bullets":17,"Experience":4200,"Stars":33,"UnlimitedAttackExpire":1767400000},"GameStats":{"TotalRegularPurchases":2,"FirstPlayTimeUnix":1766000000,"LastPlayTimeUnix":1767300000,"Sessions":9,"TotalPlaySeconds":5000,"TotalAttacks":41,"PrivacyPolicyAccepted":true,"TestGroups":["a"],"ConfigDataIdentifier":"cfg-4","LastTimeRemoteDataVerifiedUnix":1767200000},"GameCache":{"LastBulletRefreshTime":1767300500,"SelectedBulletType":1,"SelectedWeaponType":2,"WeaponTypeBought":[0,2],"BullletTypeBought":[0,1],"InvitedFriendsRecieved":["F1"],"UpgradeTypeBought":[{"PartId":1,"Level":2}],"Level":3,"Friends":[{"User":{"UserId":"U-2","FbId":"fb2","Name":"Ana","ChatId":"c2"},"FriendType":1,"Level":2,"XpLevel":5,"Stars":12,"Xp":900,"LastAttackTime":1767000100,"MyScore":3,"FriendScore":1,"MyTotalHits":7,"FriendTotalHits":2,"LastViewedChat":5,"FriendFirstSeenInChat":6,"NewChatBuddy":false,"IsOnline":true,"LastAttackIdRedeemed":44,"FriendOfFriends":["U-9"]}],"MissionId":4,"MissionProgress":2,"LastLevelRewardCollectedFor":6,"NumberOfAttacks":41,"NumberOfRandomGames":3,"ArmoryPromo1Shown":true,"UnredeemedMissionRewards":[3],"Matches":["m1"],"NewMatches":[],"BlockedFriends":["U-5"],"SeenWeapons":[0,1,2],"UniqueTutorialsDone":["armory"]},"UserData":{"UserId":"U-77","FbId":"fb77","InviteType":1,"FbFirstName":"Mia","FbLastName":"Rook","Email":"m@example.org","CustomName":"","SafeDKId":"","AdjustId":"adj","AppleId":"","AudienceTypes":[100004]},"LocalCache":{"Music":true,"Sfx":false,"Vibration":true,"ForcedNewsTimeUnix":1767100000,"LastShownShieldsUnix":-62135596800,"LastShownTolUnix":-62135596800,"LastVersionSentUnix":1767150000,"AppsFlyerTelemetryHistory":{"Village":0,"TotalEnergy":70,"Invites":1,"Attacks":41,"Raids":0,"SpinWheel":0,"CompletePuzzle":0,"ViewRewarded":2,"ClickRewarded":1,"FirstPurchase":true,"FbConnect":true,"FbInvite":false,"D1Ret":1,"D3Ret":1,"D7Ret":0,"D14Ret":0,"LiveOpsSent":false,"SessionPerDaySent":true,"FriendsSent":false,"OpenPushSent":false,"TreeOfLifePlayed":false,"FirstPuzzleCollected":false,"SessionsStartDay":20455,"SessionsInDay":2,"LiveEventsEntered":0},"StoreProductHistory":{"Products":[{"productName":"Chest","ProductID":"vessa.coins_medium","localizedPriceString":"$4.99","isoCurrencyCode":"USD"}],"CreditedOrders":[]}},"NotificationRegistrationData":{"Registered":true,"Token":"tok"},"Tutorial":{"Completed":true,"TaskId":2,"StepId":3},"PopupHistory":{"HistoryDatas":[{"Target":{"Type":1,"SubType":"weekly","SeenInterval":86400},"Information":{"LastSeen":1767000000,"EndsIn":600,"ShowInfo":2}}]}}
""";

    /// <summary>
    /// Checks a sample of members directly, then relies on writing the profile back to cover the
    /// rest: a member lost in reading would return as its default and differ from the expected
    /// text.
    /// </summary>
    [Fact]
    public void Full_profile_reply_reads_every_member_and_writes_the_profile_back_unchanged()
    {
        var reply = JsonUtility.FromJson<ProfileDataJson>(ReplyText);

        Assert.Equal("U-77", reply.UserId);
        // The number 100004 in the reply is the stored form of this audience member.
        Assert.Equal([AudienceType.Dolphin], reply.Audiences);
        Assert.Equal(VillageNewsData.EventType.Raided, reply.ServerData.VillageNews[0].Type);
        // Type 1 marks a coin edit, so its negative amount comes through unchanged.
        Assert.Equal(-250, reply.ServerData.Currencies[0].CoinAmount());
        var profile = reply.ProfileData;
        Assert.Equal(12345678901, profile.Currencies.Coins);
        Assert.Equal("fb77", profile.UserData.FbId);
        // LoggedIn has no key in the reply or in the written text, yet must be true for this
        // loaded user.
        Assert.True(profile.UserData.LoggedIn);
        Assert.Equal(5, profile.GameCache.Friends[0].XpLevel);
        // The reply says 5, but the member is not part of the stored form and keeps its default.
        Assert.Equal(0, profile.GameCache.Friends[0].NewMessageCount);
        Assert.False(profile.GameCache.Friends[0].NewChatBuddy);
        Assert.Equal(PopupShowInfo.Show, profile.PopupHistory.HistoryDatas[0].Information.ShowInfo);
        Assert.Equal(ProfileClock.FromUnixSeconds(1766000000), profile.GameStats.FirstPlayTime);
        Assert.Equal(ProfileClock.FromUnixSeconds(1767100000), profile.LocalCache.ForcedNewsTime);
        // The stored -62135596800 must convert to exactly the minimum date, without overflowing or
        // shifting by a time zone.
        Assert.Equal(DateTime.MinValue, profile.LocalCache.LastShownShields);

        // Only the device section and the memory-only count may differ from the reply: device X
        // with offset 3600000 becomes the editor device, and the offset is then set to 0 for the
        // comparison.
        Assert.Equal(ProfileBackText.Trim(), WithoutOffset(JsonUtility.ToJson(profile)));
    }

    /// <summary>
    /// Members without a key keep what the constructors put there. Lists are therefore empty rather
    /// than null, the starting weapon 0 is still owned, and callers can use each section without a
    /// null check.
    /// </summary>
    [Fact]
    public void Reply_without_its_sections_keeps_the_constructed_ones()
    {
        var reply = JsonUtility.FromJson<ProfileDataJson>("""{"NoData":true}""");
        Assert.True(reply.NoData);
        Assert.Empty(reply.ServerData.VillageNews);
        Assert.Empty(reply.ServerData.Currencies);
        Assert.Equal([0], reply.ProfileData.GameCache.WeaponTypeBought);
        // The constructor stamped this date from the pinned clock, and the reply had nothing to
        // replace it with.
        Assert.Equal(Now, reply.ProfileData.GameStats.FirstPlayTime);
    }

    /// <summary>
    /// The odd spellings, three l's in BullletTypeBought and "Recieved", are the keys in saved
    /// profiles. Correcting a member's name would make existing data under the old key unreadable
    /// without any error.
    /// </summary>
    [Fact]
    public void Misspelled_keys_are_the_stored_ones_and_other_spellings_are_ignored()
    {
        var exact = JsonUtility.FromJson<GameCache>("""{"BullletTypeBought":[0,3],"InvitedFriendsRecieved":["a"]}""");
        // The stored list replaces the constructed one; appending to the default would give 0, 0,
        // 3.
        Assert.Equal([0, 3], exact.BullletTypeBought);
        Assert.Equal(["a"], exact.InvitedFriendsRecieved);

        var other = JsonUtility.FromJson<GameCache>("""{"BulletTypeBought":[0,3],"InvitedFriendsReceived":["a"]}""");
        // With the usual spelling the key is unknown, so bullet type 3 is dropped and only the
        // constructed 0 remains.
        Assert.Equal([0], other.BullletTypeBought);
        Assert.Empty(other.InvitedFriendsRecieved);
    }

    /// <summary>
    /// Dates are stored as whole Unix seconds. The sample date has no fraction of a second, so it
    /// can be compared exactly after the round trip.
    /// </summary>
    [Fact]
    public void Dates_survive_a_save_and_load_and_older_texts_without_them_keep_the_constructed_dates()
    {
        var firstDay = new DateTime(2025, 12, 20, 8, 0, 0, DateTimeKind.Utc);
        var profile = new PlayerData();
        profile.GameStats.FirstPlayTime = firstDay;
        profile.LocalCache.LastVersionSent = firstDay.AddDays(1);

        var loaded = JsonUtility.FromJson<PlayerData>(JsonUtility.ToJson(profile));
        Assert.Equal(firstDay, loaded.GameStats.FirstPlayTime);
        Assert.Equal(firstDay.AddDays(1), loaded.LocalCache.LastVersionSent);
        // This date was not set, so the minimum value must survive the conversion to seconds and
        // back.
        Assert.Equal(DateTime.MinValue, loaded.GameStats.LastTimeRemoteDataVerified);
        // From 20 December 08:00 to the pinned 2 January 03:04:05 is 12 days and 19 hours. The
        // first day counts as 1, so the result is 13.
        Assert.Equal(13, loaded.GameStats.DayOfPlay()); // 12.8 days after the first play

        // Both sections are present but lack their date keys, so filling a section must not reset
        // the members it does not mention.
        var older = JsonUtility.FromJson<PlayerData>("""{"GameStats":{"Sessions":4},"LocalCache":{"Music":true}}""");
        Assert.Equal(Now, older.GameStats.FirstPlayTime);
        // No time has passed between the stamped first play and the pinned clock, and that is day
        // 1, not day 0.
        Assert.Equal(1, older.GameStats.DayOfPlay());
        Assert.Equal(default, older.LocalCache.LastVersionSent);
    }

    /// <summary>
    /// State that is not written to the text must be usable after a load and must not travel into a
    /// copy. Changing the copy must leave the source alone, including its nested lists.
    /// </summary>
    [Fact]
    public void Memory_only_parts_come_back_fresh_and_a_copy_is_independent()
    {
        var profile = JsonUtility.FromJson<ProfileDataJson>(ReplyText).ProfileData;
        // The assignment itself shows that the whole LastAdEvent chain exists after a load; a null
        // link would throw here.
        profile.LastAdEvent.ShownEvent.Event.AdProvider = "net";
        profile.GameCache.Friends[0].NewMessageCount = 9;

        var copy = profile.DeepCopy();
        // The provider set on the source is absent from the copy, as is the message count of 9
        // checked next.
        Assert.Null(copy.LastAdEvent.ShownEvent.Event.AdProvider);
        Assert.Equal(0, copy.GameCache.Friends[0].NewMessageCount);
        copy.Currencies.Coins = 1;
        // Clearing the friends would also empty the source if the two profiles shared the list.
        copy.GameCache.Friends.Clear();
        Assert.Equal(12345678901, profile.Currencies.Coins);
        Assert.Single(profile.GameCache.Friends);
    }

    /// <summary>
    /// A second call on the same object adds nothing, so the count stays 1. The record of having
    /// counted is not saved, which lets the reloaded object add one more and reach 2.
    /// </summary>
    [Fact]
    public void Sessions_count_once_per_record_and_bullet_refresh_time_reads_unset_as_minimum()
    {
        var stats = new GameStats();
        stats.UpdateSessionCount();
        stats.UpdateSessionCount();
        Assert.Equal(1, stats.Sessions);
        var again = JsonUtility.FromJson<GameStats>(JsonUtility.ToJson(stats));
        again.UpdateSessionCount();
        Assert.Equal(2, again.Sessions);

        // A negative stamp reads as the minimum date rather than as five seconds before 1970.
        // Setting a real date afterwards must give the same date back.
        var cache = new GameCache { LastBulletRefreshTime = -5 };
        Assert.Equal(DateTime.MinValue, cache.GetLastBulletRefreshTime());
        cache.SetLastBulletRefreshTime(Now);
        Assert.Equal(Now, cache.GetLastBulletRefreshTime());
    }
}

/// <summary>Tests that set the process-wide server clock (which profile stamps read) or device description run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProfileClockCollection
{
    /// <summary>
    /// Attribute arguments must be compile-time constants, so this is a const that both the
    /// definition and the test classes refer to. A class that touches the clock or the device
    /// description has to name it to be kept from running in parallel.
    /// </summary>
    public const string Name = "Profile clock";
}
