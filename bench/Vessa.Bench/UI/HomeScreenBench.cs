using System.Numerics;
using System.Diagnostics;
using Kiln.Diagnostics;
using Kiln.Raylib;
using Kiln.Rendering;
using Kiln.Text;
using Raylib_cs;
using Kiln.Testing;
using Vessa.Attack.Victims;
using Vessa.Bench.App;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Resources;
using Vessa.Social.Chat;
using Vessa.UI;
using Wired;

namespace Vessa.Bench.UI;

/// <summary>
/// The home screen as the game composes it, headless (540 × 960): the composed root, the main view with
/// the header, the section pager on Home and the footer, a profile with 100 friends (each with a few
/// attacks, half of them on the free-attack timer). At rest the carousel shows the first friend and
/// every friend's button is refreshed each frame; for the scroll a finger drags the carousel back and
/// forth without letting go. A running timer's text is written anew when its whole second changes (by
/// the wall clock), so the figure counts those strings and nothing else.
/// `dotnet run -c Release --project bench/Vessa.Bench -- --home-screen-alloc`; the same screen drawn
/// through Raylib in a window, uncapped, for its frame times: `--home-screen-frames` (under Xvfb).
/// </summary>
public static class HomeScreenBench
{
    public const int Friends = 100;

    public static void ReportAllocations(int frames = 10_000)
    {
        using var screen = new HomeScreenScene(Friends);
        // Warm-up long enough for the runtime's tiered compilation of the frame's paths to settle.
        screen.Host.Step(3000);
        var (bytes, micros) = ComposedGame.Measure(() => screen.Host.Step(frames));
        Console.WriteLine($"home screen at rest ({screen.Cards} cards, {Friends} friends, {screen.Timers} free-attack timers running): {bytes} bytes over {frames} frames = {(double)bytes / frames:0.###} bytes/frame, {micros / frames:0.0} µs/frame");

        // Warm the drag's own paths first: the cards recycled on both sides.
        screen.Drag(600);
        (bytes, micros) = ComposedGame.Measure(() => screen.Drag(frames));
        Console.WriteLine($"home screen while the carousel scrolls: {bytes} bytes over {frames} frames = {(double)bytes / frames:0.###} bytes/frame, {micros / frames:0.0} µs/frame"
            + $" (pager at {screen.PagerPosition:0.###}, carousel first view on card {screen.FirstCard})");
    }

    /// <summary>
    /// Frame times of the screen drawn through Raylib (end of one frame to the end of the next, so the
    /// swap counts), at rest and while the carousel scrolls, each after its own warm-up.
    /// </summary>
    public static void ReportFrames(int warmUp = 600, int frames = 3000)
    {
        NativeHeap.KeepFreedMemory();
        var font = new RaylibFontFace();
        font.Preload();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Kiln.App.Screen.DefaultWidth, Kiln.App.Screen.DefaultHeight, "home screen");
        Raylib.SetTargetFPS(0);
        // The textures go before the window's context does.
        using (var renderer = new RaylibRenderBackend(font))
        using (var screen = new HomeScreenScene(Friends, renderer, font))
        {
            var rest = Run(renderer, warmUp, frames, () => screen.Host.Step());
            Console.Write($"home screen at rest through Raylib ({screen.Cards} cards, {screen.Timers} timers):\n{rest.Report()}");
            var scroll = Run(renderer, warmUp, frames, () => screen.Drag(1));
            Console.Write($"home screen while the carousel scrolls through Raylib (carousel first view on card {screen.FirstCard}):\n{scroll.Report()}");
        }
        font.Dispose();
        Raylib.CloseWindow();
    }

    private static FrameStats Run(RaylibRenderBackend renderer, int warmUp, int frames, Action frame)
    {
        var stats = new FrameStats(frames, warmUp);
        var background = new Raylib_cs.Color(20, 23, 31, 255);
        var lastEnd = Stopwatch.GetTimestamp();
        var lastBytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < warmUp + frames; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            frame();
            Raylib.EndDrawing();
            var end = Stopwatch.GetTimestamp();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            stats.Record(Stopwatch.GetElapsedTime(lastEnd, end).TotalMilliseconds, bytes - lastBytes, renderer.LastCommandCount, renderer.LastDrawCalls);
            lastEnd = Stopwatch.GetTimestamp();
            lastBytes = GC.GetAllocatedBytesForCurrentThread();
        }
        return stats;
    }
}

internal sealed class HomeScreenScene : IDisposable
{
    private readonly ComposedGame _game;
    private readonly FingerSweep _finger;

    public HomeScreenScene(int friends, IRenderBackend? renderer = null, IFontFace? font = null)
    {
        _game = new ComposedGame("home-screen", new GameSettings.Settings { DisableTutorial = true }, header: true, renderer, font);
        var c = _game.Container;
        var profile = _game.Profile;
        profile.GameStats.TotalAttacks = 10;
        var now = ServerTime.Now;
        for (var i = 0; i < friends; i++)
        {
            var friend = new FriendVictim
            {
                User = new SimpleUserData { UserId = "u" + i, FbId = "fb" + i, Name = "Friend " + i, ChatId = "chat" + i },
                FriendType = FriendType.Friend, Stars = i * 7, FriendOfFriends = ["Al", "Bo"], MyScore = i % 5, FriendScore = i % 3,
                LastAttackTime = i % 2 == 0 ? ProfileClock.ToUnixSeconds(now.AddMinutes(-10)) : 0,
            };
            for (var a = 0; a < 4; a++)
            {
                var data = ChatData.Default();
                data.NotificationData = new ChatAttackNotificationData { NotificationType = AttackType.Attack, Subtitle = "hit", Damage = 20 + a * 10 + i % 7, AttackId = a + 1 };
                data.ChatType = ChatType.AttackNotification;
                friend.ChatMessages.Add(new ChatMessage(data, ProfileClock.ToUnixSeconds(now.AddMinutes(a - 10)), mine: (a + i) % 2 == 1));
            }
            profile.GameCache.Friends.Add(friend);
        }
        _game.OpenMainView(PagerSections.HomeIndex);
        foreach (var service in c.ResolveAll<IGameInitializable>()) service.GameInitialized(profile);
        Home = c.Resolve<HomeController>();
        _finger = new FingerSweep(Host, new Vector2(400f, 450f), pointsPerFrame: 2);
    }

    public HeadlessHost Host => _game.Host;

    public HomeController Home { get; }

    public int Cards => Home.Entries.Count;

    public int Timers => Home.Entries.Count(e => e.ButtonData.TimeLeft.Length > 0);

    public float PagerPosition => _game.Container.Resolve<SectionsState>().Position;

    public string FirstCard
    {
        get
        {
            var group = _game.Root.Canvas.Node.GetComponentInChildren<HomeFriendEntryGroup>(includeInactive: true);
            return group == null ? "none" : $"{group.Offset}, finger down {group.IsDragging}";
        }
    }

    /// <summary>Holds the carousel with a finger moving 20 to 220 points left of where it pressed and back, two points a frame.</summary>
    public void Drag(int frames) => _finger.Run(frames);

    public void Dispose() => _game.Dispose();
}
