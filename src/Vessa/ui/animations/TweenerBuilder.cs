using Kiln.Injection;

namespace Vessa.UI;

/// <summary>
/// The container's factory of <see cref="CustomTweener"/>: every <c>Create</c> makes a new tweener
/// with the tick manager injected. Bound with <see cref="Install"/> by the scene's installer.
/// </summary>
public sealed class TweenerBuilder : PlaceholderFactory<CustomTweener>
{
    public static void Install(DiContainer container) => container.BindFactory<CustomTweener, TweenerBuilder>();
}
