/*
 * Builds the profile, configuration, wallet and commerce services that the shop's screens resolve,
 * and binds them into the container of a PopupRig. Bind creates them in dependency order:
 * configurations first, then players, then the wallet, then billing and the services that use it.
 * The caller supplies billing through a factory and gets the three basic services back as a Core,
 * so a test can work on the same instances the screens use.
 */
using qmx.core.commerce;
using qmx.core.persistance;
using Vessa.Attack;
using Vessa.Commerce;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Tests.ui.windows;
using Vessa.UI;
using Vessa.Wallet;

namespace Vessa.Tests.Commerce;

/// <summary>The services the shop's screens ask for, bound over a window rig on a profile and a configuration in boxes.</summary>
internal static class ShopServices
{
    public sealed record Core(GameConfigService Configs, PlayerDataService Players, PlayerCurrencyService Wallet);

    /// <param name="inApp">The billing controller, made from the profile and configuration services.</param>
    public static Core Bind(PopupRig rig, Box<GameConfig> config, Box<PlayerData> profile, Func<Core, IInAppController> inApp)
    {
        var c = rig.Container;
        // The rig's bus may already have this signal declared, so it is declared here just when
        // missing.
        if (!rig.Bus.IsDeclared<DepositedCurrency>()) rig.Bus.DeclareSignal<DepositedCurrency>();
        var configs = new GameConfigService(config, new Vessa.Tests.Game.Data.TextResources());
        var players = new PlayerDataService(profile, configs, rig.Bus);
        var wallet = new PlayerCurrencyService(players, rig.Bus);
        // The Core has to exist before the factory runs, because the billing controller is made
        // from these services.
        var core = new Core(configs, players, wallet);
        var billing = inApp(core);
        c.Bind<GameConfigService>().FromInstance(configs);
        c.Bind<PlayerDataService>().FromInstance(players);
        c.Bind<PlayerCurrencyService>().FromInstance(wallet);
        c.Bind<IInAppController>().FromInstance(billing);
        c.Bind<CommerceService>().FromInstance(new CommerceService(wallet, billing, rig.Bus, configs));
        // The armory service is made for the difficulty service alone and is not bound here, so a
        // screen that needs it must get its own binding.
        c.Bind<DifficultyService>().FromInstance(new DifficultyService(configs, new ArmoryService(players, configs, rig.Bus)));
        // The two alert types are left for the container to create, one instance each, unlike the
        // ready-made instances above.
        c.BindInterfacesAndSelfTo<AlertController>().AsSingle();
        c.Bind<AlertService>().AsSingle();
        return core;
    }
}
