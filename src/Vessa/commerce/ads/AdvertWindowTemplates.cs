using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using Vessa.UI;
using static Vessa.UI.PanelParts;

namespace Vessa.Commerce;

/// <summary>The advert family's popups.</summary>
public static class AdvertWindowTemplates
{
    public const float Width = 440f;

    public static readonly IReadOnlyDictionary<UiPrefabType, Func<Node>> Builders = new Dictionary<UiPrefabType, Func<Node>>
    {
        [UiPrefabType.RewardedDefence] = BuildRewardedDefence,
    };

    /// <summary>Registers each under "Prefabs/Windows/" and its kind's name.</summary>
    public static void Register(TemplateRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        foreach (var (kind, build) in Builders) registry.Register(Wired.WindowTemplates.PathOf(kind), () => new DelegateTemplate(build));
    }

    public static Node BuildRewardedDefence()
    {
        var window = new RewardedDefenceWindow();
        var root = WindowRoot(nameof(UiPrefabType.RewardedDefence), window, takesTouches: true);
        const float height = 320f;
        var panel = Panel("Defence", Width, height);
        var view = new RewardedDefenceView();
        var (close, closeButton, _) = Button("Close", "Close", 40f, 220f, 160f, 64f, new Color(0.45f, 0.47f, 0.52f));
        view._closeButton = close.Attach(new SimpleUiButton { _button = closeButton });
        var (yes, yesButton, _) = Button("Yes", "Watch", Width - 200f, 220f, 160f, 64f);
        view._yesButton = yes.Attach(new SimpleUiButton { _button = yesButton });
        var before = new Node("ContentBefore") { Placement.Fill() };
        before.Add(Text("Offer", "Watch an advert to send this attack with a defence?", 30f, 80f, Width - 60f, 100f, 22, TextAnchor.MiddleCenter));
        before.Add(close);
        before.Add(yes);
        var after = new Node("ContentAfter") { Placement.Fill() };
        after.Add(Text("Granted", "Thanks for watching! Your attack goes out with a defence.", 30f, 80f, Width - 60f, 100f, 22, TextAnchor.MiddleCenter));
        var (ok, okButton, _) = Button("Ok", "OK", (Width - 160f) / 2f, 220f, 160f, 64f);
        view._okButton = ok.Attach(new SimpleUiButton { _button = okButton });
        after.Add(ok);
        after.SetActive(false);
        view._contentBefore = before;
        view._contentAfter = after;
        panel.Add(before);
        panel.Add(after);
        panel.Attach(view);
        window._view = view;
        root.Add(panel);
        return root;
    }
}
