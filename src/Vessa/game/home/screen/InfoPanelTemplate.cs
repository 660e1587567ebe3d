/*
 * Builds the popup's node tree in code and hands the registry a factory for it, so registering
 * creates no nodes. Build lays out the panel first, then wraps it in a window root that shares its
 * view.
 */
using Kiln.Layout;
using Kiln.Resources;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.UI;
using Vessa.UI;
using static Vessa.UI.PanelParts;

namespace Vessa.Navigation;

/// <summary>The friend info popup: the friend's name, a block button and the close button.</summary>
public static class InfoPanelTemplate
{
    public const float Width = 420f;
    public const float Height = 300f;
    public const string BlockCaption = "Block";

    /// <summary>Registers the popup under its kind's window path.</summary>
    public static void Register(TemplateRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register(Wired.WindowTemplates.PathOf(UiPrefabType.InfoPanel), static () => new DelegateTemplate(Build));
    }

    public static Node Build()
    {
        var panel = Panel("Friend", Width, Height);
        var name = Text("Name", string.Empty, 20f, 80f, Width - 40f, 60f, 30, TextAnchor.MiddleCenter, TextColor, rich: true);
        // Half the width less half the button's 200 centres it: 420 / 2 - 100 = 110, leaving 110
        // on the right too.
        var (blockNode, block, _) = Button("Block", BlockCaption, Width / 2 - 100f, 180f, 200f, 70f, CloseColor, 28);
        // This one instance goes both on the panel and into the window, so the two must not get
        // separate views.
        var view = new InfoPanelView { _name = name.GetComponent<Label>(), _buttonBlock = block, _blockButtonObject = blockNode };
        panel.Add(name);
        panel.Add(blockNode);
        panel.Add(CloseButton(Width));
        panel.AddComponent(view);
        var root = WindowRoot(nameof(UiPrefabType.InfoPanel), new InfoPanelWindow { _infoView = view }, takesTouches: true);
        root.Add(panel);
        return root;
    }
}
