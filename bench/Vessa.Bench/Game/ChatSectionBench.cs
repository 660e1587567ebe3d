/*
 * Measures the opening of one long chat and then the cost of each frame while it scrolls. Report
 * composes the game, AddFriend fills the profile with the conversation, and the main view is
 * brought to the chat page before any timing starts. Scroll moves the list by one step and runs
 * one host frame, reversing the shared step vector at the start of each sweep. A first trip up and
 * down is reported by itself, so that its one-time allocations stay out of the per-frame figure.
 */
using System.Diagnostics;
using System.Numerics;
using Kiln.App;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Testing;
using Vessa.App;
using Vessa.Attack.Victims;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Resources;
using Vessa.Social.Chat;
using Vessa.UI;
using Wired;

namespace Vessa.Bench.Game;

/// <summary>
/// The chat section as the game composes it, headless (540 × 960): the composed root and the main
/// view on the chat page, one friend whose conversation holds 1,000 entries (texts, attacks and
/// outcomes). Times the opening of that chat, then scrolls the conversation up and down by a drag's
/// step every frame. `dotnet run -c Release --project bench/Vessa.Bench -- --chat-section-frames`.
/// </summary>
public static class ChatSectionBench
{
    public const int Entries = 1000;

    public static void Report(int frames = 6000)
    {
        var folder = Directory.CreateTempSubdirectory("vessa-chat-section-").FullName;
        Api.Configure(BackendSettings.ForSingleHost("http://127.0.0.1:9", TimeSpan.FromSeconds(1)));
        ServerTime.Update(DateTime.UtcNow);
        var host = new HeadlessHost();
        var paths = new AppPaths(folder);
        var templates = new TemplateRegistry();
        // Templates are registered before the main view is loaded by its path and instantiated
        // below.
        WindowTemplates.Register(templates);
        NavigationTemplates.Register(templates);
        MainViewTemplate.Register(templates);
        var resources = new BuiltinResources(Path.Combine(AppContext.BaseDirectory, "content"), templates);
        using var root = GameRoot.Compose(host.Engine, ShellEnvironment.ForDesktop(paths, new Settings(paths), resources), new GameSettings.Settings(), new UiParameters());
        var c = root.Container;
        c.Resolve<GameConfigService>().SetLocalConfig(out _);
        var profiles = c.Resolve<PlayerDataService>();
        profiles.SetDefaultPlayerData();
        profiles.GetPlayerData(out var profile);
        profile.Tutorial = null!;
        // AddFriend writes this same id as the victim and the receiver of its entries, so the two
        // must be changed together.
        profile.UserData.UserId = "UBENCH";
        var friend = AddFriend(profile);
        resources.TryLoad<Template>(MainViewTemplate.ResourcePath, out var mainView);
        var view = host.Scene.Instantiate(mainView!, root.Canvas.Node);
        var ui = c.Resolve<UiOrchestrator>();
        ui.PopupTransform = view.GetComponent<MainViewHelper>()!.PopupTransform;
        ui.GoToSection(PagerSections.ChatIndex, SectionChangeType.Other, UiPrefabType.None);
        // Lets the page change run its course first, so its frames do not count towards the
        // opening time.
        host.Step(300);
        var chat = c.Resolve<ChatController>();
        // The friend list is built on the first friends signal after the log-in; none comes here.
        chat.UpdateFriendList();
        // Matches by reference, and Single throws unless exactly one list entry stands for this
        // friend.
        var entry = chat.State.ChatFriendEntryData.Single(e => ReferenceEquals(e.FriendVictim, friend));

        var open = Stopwatch.GetTimestamp();
        chat.OnChatFriendClicked(entry);
        host.Step();
        var opened = Stopwatch.GetElapsedTime(open).TotalMilliseconds;
        // These frames come after the opening time is taken and before the scrolling is measured.
        host.Step(120);
        // The search includes hidden groups, so the filter keeps the one on screen; Single throws
        // if none or several are shown.
        var list = view.GetComponentsInChildren<ChatMessageEntryGroup>(includeInactive: true).Single(g => g.Node.ActiveInHierarchy);
        Console.WriteLine($"chat section: {chat.Messages.Count} entries, opened in {opened:F1} ms (the click and its frame), {list.Views!.Count} row views");

        var step = new Vector2(0f, 9f);
        // One sweep up and down first: each date's text is made once, the first time its row shows.
        var firstSweep = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 2 * Sweep; i++) Scroll(list, host, i, ref step);
        firstSweep = GC.GetAllocatedBytesForCurrentThread() - firstSweep;
        // Allocated before the byte counter is read, so the array is not part of the result.
        var times = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Scroll(list, host, i, ref step);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"first sweep ({2 * Sweep} frames): {firstSweep} bytes");
        Array.Sort(times);
        // The times are sorted, so for 6000 frames index 3000 is the median and 5940 the p99. At
        // least one frame is needed.
        Console.WriteLine($"chat of {Entries:N0} entries scrolling: median {times[frames / 2]:F1} us, p99 {times[frames * 99 / 100]:F1} us, max {times[^1]:F1} us per frame; "
            + $"{allocated} bytes over {frames} frames = {(double)allocated / frames:0.###} bytes/frame");
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// At 9 units a frame, one sweep asks for 13,500 units of movement in one direction.
    /// </summary>
    private const int Sweep = 1500;

    // Up towards the oldest entries for a while, then back down, as a finger would.
    private static void Scroll(ChatMessageEntryGroup list, HeadlessHost host, int frame, ref Vector2 step)
    {
        // Frame 0 already reverses, so the first sweep moves by -9 and frame 1500 turns to +9. The
        // warm-up ends on +9, so the measured run, counting from 0 again, starts in the same
        // direction as the warm-up did.
        if (frame % Sweep == 0) step = -step;
        list.Move(step);
        host.Step();
    }

    private static FriendVictim AddFriend(PlayerData profile)
    {
        var friend = new FriendVictim { User = new SimpleUserData { UserId = "UF", FbId = "", Name = "Friend", ChatId = "CF" }, FriendOfFriends = [] };
        // Starts 60,000 seconds back, so entries one minute apart end one minute before now: entry
        // 999 lies at now - 60.
        var start = ProfileClock.ToUnixSeconds(DateTime.UtcNow) - Entries * 60;
        for (var i = 0; i < Entries; i++)
        {
            // Each ten entries hold one attack, one outcome and eight texts, which makes 100, 100
            // and 800 in all.
            var data = (i % 10) switch
            {
                0 => new ChatData { ChatType = ChatType.AttackNotification, NotificationData = new ChatAttackNotificationData { NotificationType = AttackType.Attack, Damage = 60, AttackId = i, Subtitle = "Friend hit you for 60%", Attacker = "UF", Victim = "UBENCH" } },
                5 => new ChatData { ChatType = ChatType.BattleOutcome, OutcomeData = new BattleOutcomeData { ReceiverResult = BattleOutcomeType.Won, AttackId = i, ReceiverUserId = "UBENCH" } },
                _ => new ChatData { ChatType = ChatType.Message, MessageData = new ChatMessageData { MessageId = i + 1, Message = "Message number " + i } },
            };
            friend.ChatMessages.Add(new ChatMessage(data, start + i * 60, i % 2 == 0));
        }
        profile.GameCache.Friends.Add(friend);
        // The friend is also entered as a match, under the same id as its user data.
        profile.GameCache.Matches.Add("UF");
        return friend;
    }
}
