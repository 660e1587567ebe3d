/*
 * Builds single chat rows from their templates on a headless host, without the composed game, and
 * checks what they draw. The views' dependencies (settings, localisation, image loader) are
 * therefore assigned by hand before the first SetState. State is then pushed in, the host is
 * stepped, and labels, colours and textures are read back. The date test needs no scene and calls
 * the formatter directly.
 */
using System.Globalization;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Testing;
using Kiln.UI;
using qmx.core.extensions;
using qmx.core.resources;
using Vessa.Data;
using Vessa.Resources;
using Vessa.Social.Chat;
using Vessa.Tests.net;

namespace Vessa.Tests.Social.Chat.Views;

/// <summary>The chat rows from their templates on a headless scene: the outcome row's table, messenger dates and a recycled friend row's picture.</summary>
public sealed class ChatRowViewsTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.05f);
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Placeholder {0} is the player, {1} the friend and {2} the stars. The titles are in mixed
    /// case here and expected in capitals, so the view does the upper-casing.
    /// </summary>
    private static readonly Dictionary<string, string> Words = new()
    {
        ["TieGame"] = "Tie game", ["Victory"] = "Victory", ["TryAgain"] = "Try again", ["You"] = "You",
        ["BattleOutcomeWon"] = "{0} beat {1}! +{2} stars.", ["BattleOutcomeLost"] = "{1} was better this time. {0} lose {2} stars.",
        ["BattleOutcomeTied"] = "{0} and {1} tied. +{2} stars.",
    };

    /// <summary>
    /// The stored result is the receiver's, so its meaning for the player depends on who sent the
    /// record. Lost with mine true means the friend lost: the player sees VICTORY and +20. Lost
    /// with mine false means the player lost: TRY AGAIN and 5 stars gone. A tie reads the same both
    /// ways and pays the winner's 20.
    /// </summary>
    public static TheoryData<BattleOutcomeType, bool, string, string, string> Outcomes => new()
    {
        { BattleOutcomeType.Tie, true, "TIE GAME", "You and Ann tied. +20 stars.", "tied" },
        { BattleOutcomeType.Tie, false, "TIE GAME", "You and Ann tied. +20 stars.", "tied" },
        { BattleOutcomeType.Lost, true, "VICTORY", "You beat Ann! +20 stars.", "won" },
        { BattleOutcomeType.Lost, false, "TRY AGAIN", "Ann was better this time. You lose 5 stars.", "lost" },
        { BattleOutcomeType.Won, true, "TRY AGAIN", "Ann was better this time. You lose 5 stars.", "lost" },
        { BattleOutcomeType.Won, false, "VICTORY", "You beat Ann! +20 stars.", "won" },
        { BattleOutcomeType.None, true, "", "", "black" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void An_outcome_row_shows_the_result_as_the_player_sees_it_in_its_colours(BattleOutcomeType result, bool mine, string title, string text, string colours)
    {
        var row = _host.Scene.Instantiate(new DelegateTemplate(() => ChatTemplates.MessageRow("Row", 500f, 64f, out _)));
        var view = row.GetComponent<ChatMessageEntryView>()!;
        var outcome = view._outcomeView!;
        outcome._settings = new GameSettings.Settings { BattleWonReward = 20, BattleLostReward = 5 };
        outcome.Localize = key => Words.TryGetValue(key, out var word) ? word : key;
        var data = ChatMessageEntryView.ViewData.From(new ChatData { OutcomeData = new BattleOutcomeData { ReceiverResult = result, AttackId = 4 } },
            mine, new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc), false, "Ann");
        view.SetState(data);
        _host.Step();

        var known = result != BattleOutcomeType.None;
        // A record without a known result is no outcome: the row shows none of its parts; the part itself stays blank and black.
        Assert.Equal((false, false, known), (view._messageView!.Node.ActiveSelf, view._attackView!.Node.ActiveSelf, outcome.Node.ActiveSelf));
        // The row has left this part inactive, so a state is handed to it directly before Render,
        // which must then give blank labels.
        if (!known) outcome.SetState(new ChatBattleOutcomeView.ViewData(data.SharedViewData, new BattleOutcomeData()));
        outcome.Render();
        Assert.Equal((title, text), (outcome._title!.Text, outcome._text!.Text));
        // Expected colours are read from the view itself, title first and text second, so a change
        // of palette does not break the test but a mixed-up outcome does.
        var expected = colours switch
        {
            "won" => (outcome._wonColor, outcome._wonColor2),
            "lost" => (outcome._lostColor, outcome._lostColor2),
            "tied" => (outcome._tiedColor, outcome._tiedColor2),
            _ => (Kiln.Mathematics.Color.Black, Kiln.Mathematics.Color.Black),
        };
        Assert.Equal(expected, (outcome._title.Color, outcome._text.Color));
    }

    /// <summary>
    /// The day is decided after the offset is added. 20:00 UTC on the 10th is 23:00 local, still
    /// Tuesday, while 22:30 is 1:30 on the 11th and shows a time. Likewise 21:30 on 31 December
    /// becomes 00:30 on 1 January, in the current year, so the year is dropped.
    /// </summary>
    public static TheoryData<string, string> Dates => new()
    {
        // stored UTC time; shown at UTC+3 on 2026-03-11 at 10:00 local
        { "2026-03-11T05:30:00", "8:30 AM" },
        { "2026-03-10T20:00:00", "Tuesday" },
        { "2026-03-10T22:30:00", "1:30 AM" },
        { "2026-03-03T09:00:00", "Mar 3" },
        { "2025-12-31T20:00:00", "December 31, 2025" },
        { "2025-12-31T21:30:00", "Jan 1" },
    };

    [Theory]
    [MemberData(nameof(Dates))]
    public void Messenger_dates_follow_the_local_day_under_a_fixed_offset(string utc, string expected)
    {
        // Day names, month names and AM/PM depend on the current culture, so it is pinned for the
        // call and restored in the finally block, even when the assertion fails, for whatever runs
        // next.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            // The text has no zone, so parsing leaves the kind unspecified; SpecifyKind marks it
            // as UTC without shifting the hour.
            var stored = DateTime.SpecifyKind(DateTime.Parse(utc, CultureInfo.InvariantCulture), DateTimeKind.Utc);
            Assert.Equal(expected, DateTimeExtensions.MessengerStyleDate(stored, new DateTime(2026, 3, 11, 10, 0, 0), TimeSpan.FromHours(3)));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_recycled_friend_row_keeps_its_own_picture_when_a_late_one_arrives()
    {
        var avatar = new Texture(2, 2) { Name = "avatar" };
        var row = _host.Scene.Instantiate(new DelegateTemplate(() => ChatTemplates.FriendRow("Row", 500f, out _)));
        var view = row.GetComponent<ChatFriendEntryView>()!;
        // A distinct default avatar lets the test tell the placeholder from a friend's own picture
        // by reference.
        view._fbImageLoader = new FbImageLoader(new GameSettings.Settings { GraphHost = string.Empty, DefaultAvatar = avatar }, _dir.Path);
        FriendVictim Friend(string id) => new() { User = new SimpleUserData { UserId = id, FbId = "fb-" + id, Name = id, ChatId = "chat-" + id } };
        view.SetState(new ChatFriendEntryView.ViewData { FriendVictim = Friend("a") });
        _host.Step();
        var ownA = new Texture(2, 2) { Name = "a" };
        // Calling OnRetrieved by hand plays the arrival of an image, which makes the order of
        // arrivals exact.
        view.OnRetrieved(new FacebookImageAsset("fb-a", ownA), "fb-a", new CacheResult(true));
        Assert.Same(ownA, view._picture!.Texture);

        // The same view now serves another friend. It must drop the first picture at once and show
        // the avatar until its own arrives.
        view.SetState(new ChatFriendEntryView.ViewData { FriendVictim = Friend("b") });
        _host.Step();
        Assert.Same(avatar, view._picture.Texture);
        // An answer for the earlier friend comes after the row was reused. Its id no longer
        // matches the row's friend, so it is ignored; otherwise b would wear a's face.
        view.OnRetrieved(new FacebookImageAsset("fb-a", ownA), "fb-a", new CacheResult(true));
        Assert.Same(avatar, view._picture.Texture);
        var ownB = new Texture(2, 2) { Name = "b" };
        view.OnRetrieved(new FacebookImageAsset("fb-b", ownB), "fb-b", new CacheResult(true));
        Assert.Same(ownB, view._picture.Texture);

        // Without a social id the picture is cleared.
        var noId = Friend("c");
        noId.User.FbId = string.Empty;
        view.SetState(new ChatFriendEntryView.ViewData { FriendVictim = noId });
        _host.Step();
        // Null, not the avatar: the placeholder is for a friend whose picture may still arrive.
        Assert.Null(view._picture.Texture);
    }
}
