/*
 * Chooses what the bench executable does from its first argument. Main compares that argument with
 * a chain of exact, case-sensitive flags; a match calls one static entry point and returns, so a
 * process runs a single mode. Anything unmatched, including an empty command line, goes unchanged
 * to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;
using Vessa.Bench.Engine;
using Vessa.Bench.Resources;
using Vessa.Bench.UI;

namespace Vessa.Bench;

public static class Program
{
    /// <summary>
    /// Each test checks the length before indexing, since args may be empty. The flags are
    /// distinct, so their order does not matter, but a new one must sit above the switcher call and
    /// return, or the switcher would run as well.
    /// </summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--bare-window")
        {
            BareReplay.BareWindow();
            return;
        }
        // Needs a second argument, which is handed to Run as it stands. Given alone, the flag
        // fails the length test and falls through to the switcher at the end.
        if (args.Length > 1 && args[0] == "--bare-replay")
        {
            BareReplay.Run(args[1]);
            return;
        }
        // Calls the report directly in this process, without BenchmarkDotNet's separate process,
        // warm-up or statistics, so the current build configuration applies to the numbers.
        if (args.Length > 0 && args[0] == "--frame-alloc")
        {
            FrameLoopBench.ReportAllocations();
            return;
        }
        if (args.Length > 0 && args[0] == "--ui-alloc")
        {
            UiFrameBench.ReportAllocations();
            return;
        }
        if (args.Length > 0 && args[0] == "--view-alloc")
        {
            ViewFrameworkBench.ReportAllocations();
            return;
        }
        // The Game prefix is looked up outward from this namespace, so no using directive is
        // needed; App and Server below work the same way.
        if (args.Length > 0 && args[0] == "--attack-frames")
        {
            Game.AttackSceneBench.Report();
            return;
        }
        if (args.Length > 0 && args[0] == "--home-screen-alloc")
        {
            HomeScreenBench.ReportAllocations();
            return;
        }
        if (args.Length > 0 && args[0] == "--home-screen-frames")
        {
            HomeScreenBench.ReportFrames();
            return;
        }
        if (args.Length > 0 && args[0] == "--main-screen-alloc")
        {
            MainScreenBench.ReportAllocations();
            return;
        }
        if (args.Length > 0 && args[0] == "--chat-delivery")
        {
            Game.ChatDeliveryBench.Run();
            return;
        }
        if (args.Length > 0 && args[0] == "--chat-history")
        {
            Game.ChatHistoryBench.Run();
            return;
        }
        if (args.Length > 0 && args[0] == "--window-alloc")
        {
            WindowRelayBench.ReportAllocations();
            return;
        }
        if (args.Length > 0 && args[0] == "--anim-alloc")
        {
            AnimationBench.ReportAllocations();
            return;
        }
        if (args.Length > 0 && args[0] == "--widget-alloc")
        {
            WidgetBoardBench.ReportAllocations();
            return;
        }
        if (args.Length > 0 && args[0] == "--aiming-step")
        {
            Game.AimingStepBench.ReportAllocations();
            return;
        }
        if (args.Length > 0 && args[0] == "--main-screen-header")
        {
            Game.MainScreenHeaderBench.ReportAllocations();
            return;
        }
        if (args.Length > 0 && args[0] == "--chat-section-frames")
        {
            Game.ChatSectionBench.Report();
            return;
        }
        if (args.Length > 0 && args[0] == "--leaderboard-frames")
        {
            Game.LeaderboardBench.Report();
            return;
        }
        if (args.Length > 0 && args[0] == "--friend-queries")
        {
            Game.FriendQueryBench.Report();
            return;
        }
        // Passes the whole argument array, with the flag still at index 0, and turns the result
        // into the process exit code so that a calling script can read it.
        if (args.Length > 0 && args[0] == "--cold-start")
        {
            Environment.ExitCode = App.ColdStartRunner.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "--root-compose")
        {
            App.CompositionRootBench.Report();
            return;
        }
        if (args.Length > 0 && args[0] == "--audio-alloc")
        {
            App.AudioScriptBench.ReportAllocations();
            return;
        }
        if (args.Length > 0 && args[0] == "--cache-alloc")
        {
            ResourceCacheBench.ReportAllocations();
            return;
        }
        if (args.Length > 0 && args[0] == "--chat-frames")
        {
            ChatListBench.Report();
            return;
        }
        if (args.Length > 0 && args[0] == "--carousel-frames")
        {
            CarouselBench.Report();
            return;
        }
        if (args.Length > 0 && args[0] == "--list-frames")
        {
            PooledListBench.Report();
            return;
        }
        if (args.Length > 0 && args[0] == "--background-alloc")
        {
            BackgroundBench.ReportAllocations();
            return;
        }
        if (args.Length > 0 && args[0] == "--picture-alloc")
        {
            PictureBench.ReportAllocations();
            return;
        }
        if (args.Length > 0 && args[0] == "--store-growth")
        {
            Server.StoreGrowthBench.Report();
            return;
        }
        // Finds the benchmark classes in this assembly. Arguments such as --filter
        // *PoolContention* select some of them; with no arguments the switcher asks on the
        // console.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
