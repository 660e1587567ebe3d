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
    public static void Bind(PopupRig rig, Box<GameConfig> config, Box<PlayerData> profile, IInAppController inApp)
    {
        var c = rig.Container;
        if (!rig.Bus.IsDeclared<DepositedCurrency>()) rig.Bus.DeclareSignal<DepositedCurrency>();
        var configs = new GameConfigService(config, new Vessa.Tests.Game.Data.TextResources());
        var players = new PlayerDataService(profile, configs, rig.Bus);
        var wallet = new PlayerCurrencyService(players, rig.Bus);
        c.Bind<GameConfigService>().FromInstance(configs);
        c.Bind<PlayerDataService>().FromInstance(players);
        c.Bind<PlayerCurrencyService>().FromInstance(wallet);
        c.Bind<IInAppController>().FromInstance(inApp);
        c.Bind<CommerceService>().FromInstance(new CommerceService(wallet, inApp, rig.Bus, configs));
        c.Bind<DifficultyService>().FromInstance(new DifficultyService(configs, new ArmoryService(players, configs, rig.Bus)));
        c.BindInterfacesAndSelfTo<AlertController>().AsSingle();
        c.Bind<AlertService>().AsSingle();
    }
}
