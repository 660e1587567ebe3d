using Kiln.Resources;
using Vessa.UI;

namespace Wired;

/// <summary>
/// The game's window templates, one per window kind, each registered under "Prefabs/Windows/" and
/// the kind's member name. Screens add their template here as they are built.
/// </summary>
public static class WindowTemplates
{
    private static readonly Dictionary<UiPrefabType, Func<Template>> Kinds = new()
    {
        [UiPrefabType.TouchBlocker] = static () => new TouchBlockerTemplate(),
        [UiPrefabType.AttackContainer] = static () => new Vessa.Attack.AttackWindowTemplate(),
        [UiPrefabType.AllScreenAnimations] = static () => new Vessa.Navigation.AllScreenAnimationsTemplate(),
        [UiPrefabType.AttackCongrats] = static () => new Vessa.Attack.AttackCongratsWindowTemplate(),
        [UiPrefabType.MessengerSelector] = static () => new DelegateTemplate(Vessa.Social.Messenger.MessengerTemplates.BuildSelectorPopup),
        [UiPrefabType.UnlockedCommunication] = static () => new DelegateTemplate(Vessa.Social.Chat.UnlockedCommunicationTemplate.Build),
    };

    /// <summary>Every window kind that has a template, with its factory.</summary>
    public static IReadOnlyDictionary<UiPrefabType, Func<Template>> All => Kinds;

    public static string PathOf(UiPrefabType kind) => UIWindowLoader.WindowsFolder + kind;

    /// <summary>Registers every window template under its kind's path.</summary>
    public static void Register(TemplateRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        foreach (var (kind, factory) in Kinds) registry.Register(PathOf(kind), factory);
        Vessa.Attack.AttackViewTemplates.Register(registry);
    }
}
