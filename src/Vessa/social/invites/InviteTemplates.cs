/*
 * Builds the invite popup's node tree in code and registers it under the InviteFriends prefab
 * path. Build also hands the coin label and the invite button to the InviteFriendsWindow, whose
 * SetState later fills them with the controller's data.
 */
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using Vessa.UI;
using static Vessa.UI.PanelParts;

namespace Vessa.Social;

/// <summary>The invite popup's window.</summary>
public static class InviteTemplates
{
    public const float Width = 420f;

    public static void Register(TemplateRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register(Wired.WindowTemplates.PathOf(UiPrefabType.InviteFriends), () => new DelegateTemplate(Build));
    }

    public static Node Build()
    {
        var window = new InviteFriendsWindow();
        var root = WindowRoot(nameof(UiPrefabType.InviteFriends), window, takesTouches: true);
        var panel = Panel("Invite friends", Width, 330f);
        panel.Add(CloseButton(Width));
        panel.Add(Text("Message", "Every friend who joins brings you coins:", 30f, 70f, Width - 60f, 60f, 22, TextAnchor.MiddleCenter));
        // Starts empty; the amount arrives through SetState once the controller's OnOpen has
        // formatted the bonus.
        var amount = Text("CoinAmount", string.Empty, 30f, 140f, Width - 60f, 60f, 40, TextAnchor.MiddleCenter);
        window._coinAmount = amount.GetComponent<Label>();
        panel.Add(amount);
        // Centred in the panel: (420 - 200) / 2 puts the left edge at 110.
        var (invite, inviteButton, _) = Button("InviteButton", "Invite", (Width - 200f) / 2f, 230f, 200f, 64f, ButtonColor);
        window._inviteButton = invite.Attach(new SimpleUiButton { _button = inviteButton });
        panel.Add(invite);
        root.Add(panel);
        return root;
    }
}
