using Kiln.Signals;
using Platform;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Social;
using Vessa.UI;
using Wired;

namespace Vessa.Desktop.Demos;

/// <summary>
/// The main screen after a first log-in (`--demo main-screen --server URL`), until the log-in screen
/// exists: the game as the program runs it, logged in through the social stand-in as a test account
/// once the back-end answers, every game-initialisable service told (unless a log-in screen of the game's
/// own does it), and the pager sent to Home, as the log-in screen will do. The tutorial then greets over Home; the pager, the footer and the overlay are
/// the game's own.
/// </summary>
public sealed class MainScreenDemo : IDemo
{
    /// <summary>The social account the demo logs in as (a test account of the dev back-end).</summary>
    public const string SocialAccount = "100001";

    public string Name => "main-screen";

    /// <summary>The composed game, once built; demos that start from the main screen add to it.</summary>
    public Vessa.App.GameRoot? Root { get; private set; }

    public void Build(DemoContext context)
    {
        var root = GameProgram.Build(context.Engine, context.Paths, new Kiln.App.Settings(context.Paths), context.ServerUrl, new ScriptedAccountChooser(SocialAccount));
        Root = root;
        var container = root.Container;
        var signals = container.Resolve<SignalBus>();
        var facebook = container.Resolve<FacebookDataProvider>();
        // A log-in screen of the game's own tells the services itself; the demo only presses its button for it.
        var ownLogIn = container.ResolveAll<IWiredController>().GetByType(UiPrefabType.LogIn) != null;
        signals.Subscribe<ConnectionWithServerSignal>(_ =>
        {
            if (!facebook.LoadingInProgress && !facebook.HasFb) facebook.FbConnect(UiPrefabType.LogIn);
        });
        signals.Subscribe<LoggedInFacebookSignal>(_ =>
        {
            if (!container.Resolve<PlayerDataService>().GetPlayerData(out var profile)) return;
            if (!ownLogIn)
            {
                foreach (var service in container.ResolveAll<IGameInitializable>()) service.GameInitialized(profile);
            }
            container.Resolve<UiOrchestrator>().GoToSection(PagerSections.HomeIndex, SectionChangeType.Click, UiPrefabType.LogIn);
            Console.WriteLine("main screen demo: logged in");
        });
    }
}
