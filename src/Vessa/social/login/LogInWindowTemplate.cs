/*
 * Builds the log-in window in code as a tree of nodes. Register ties Build to the window's
 * template path. Build creates the parts the window has to drive as locals, places them in the
 * tree, and then hands the same instances to the LogInWindow on the root. Texts are localized
 * while the tree is built, so they show the language of that moment.
 */
using System.Numerics;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Text;
using Kiln.UI;
using qmx.core.extensions;
using Vessa.UI;

namespace Vessa.Social;

/// <summary>
/// The log-in window, stored inactive: the game's name, the log-in button, the progress bar of a
/// running log-in and a touch blocker over all of it while one runs. The main view holds one; hosts
/// without it register it under "Prefabs/Windows/LogIn".
/// </summary>
public static class LogInWindowTemplate
{
    public const string TitleKey = "LogInTitle";
    public const string PromptKey = "LogInPrompt";
    public const string ButtonKey = "LogInButton";
    public const string PrivacyTextKey = "LogInPrivacyText";
    public const string TermsKey = "LogInTerms";
    public const string PrivacyPolicyKey = "LogInPrivacyPolicy";
    /// <summary>
    /// Becomes the id of a link in PrivacyMarkup; LogInPrivacyPolicy passes that id to the URL
    /// opener on a click, so it has to stay an http or https address.
    /// </summary>
    public const string TermsUrl = "https://vessa.example/terms";
    public const string PrivacyUrl = "https://vessa.example/privacy";

    public static readonly Color BackgroundColor = new(0.09f, 0.13f, 0.24f, 1f);
    public static readonly Color ButtonColor = new(0.23f, 0.42f, 0.8f, 1f);
    public static readonly Color BarColor = new(0.05f, 0.07f, 0.12f, 1f);
    public static readonly Color FillColor = new(0.35f, 0.75f, 0.45f, 1f);

    public static void Register(TemplateRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        // Build is handed over as a delegate and not called here, so its texts are localized when
        // the template runs it.
        registry.Register(Wired.WindowTemplates.PathOf(UiPrefabType.LogIn), () => new DelegateTemplate(Build));
    }

    public static Node Build()
    {
        var button = new ButtonDelegate();
        var logIn = new SimpleUiButton { _button = button };
        // The group fills its parent, so the button still hangs from the window's top: its centre
        // is 620 below the edge and, being 96 high, it spans 572 to 668.
        var group = new Node("LogInButtonGroup")
        {
            Placement.Fill(),
            new Node("LogInButton")
            {
                Anchored(new Vector2(0f, -620f), new Vector2(380f, 96f)),
                new Image { Color = ButtonColor, RaycastTarget = true },
                button,
                logIn,
                new Node("Label") { Placement.Fill(), Text(ButtonKey, 36) },
            },
        };
        // Filled horizontally from 0, so the bar starts empty; at a FillAmount of 0.5 half its
        // width would show.
        var fill = new Image { Color = FillColor, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0f, RaycastTarget = false };
        var regular = new Node("Regular")
        {
            Placement.Fill(),
            new Node("Title") { Anchored(new Vector2(0f, -240f), new Vector2(500f, 110f)), Text(TitleKey, 84) },
            new Node("Prompt") { Anchored(new Vector2(0f, -380f), new Vector2(480f, 100f)), Text(PromptKey, 28) },
            group,
            new Node("ProgressBar")
            {
                Anchored(new Vector2(0f, -780f), new Vector2(400f, 26f)),
                new Image { Color = BarColor, RaycastTarget = false },
                new Node("Fill") { Placement.Fill(3f), fill },
            },
        };
        // Unlike the labels made by Text, this one needs rich text for its link tags and must be a
        // raycast target to receive the clicks on them.
        var privacyText = new Label
        {
            Text = PrivacyMarkup(), FontSize = 22, Alignment = TextAnchor.MiddleCenter, Wrap = true, Color = Color.White, RichText = true, RaycastTarget = true,
        };
        regular.Add(new Node("PrivacyPolicy")
        {
            Anchored(new Vector2(0f, -870f), new Vector2(460f, 80f)),
            privacyText,
            new LogInPrivacyPolicy { _text = privacyText },
        });
        // Fills the window and comes after the regular view among the root's children; its image
        // is a raycast target, so while active it takes the touches meant for the button below.
        var blocker = new Node("TouchBlocker") { Placement.Fill(), new Image { Color = new Color(0f, 0f, 0f, 0.2f), RaycastTarget = true } };
        blocker.SetActive(false);
        var root = new Node(nameof(UiPrefabType.LogIn))
        {
            Placement.Fill(),
            new Image { Color = BackgroundColor, RaycastTarget = true },
            regular,
            blocker,
        };
        root.AddComponent(new LogInWindow { _logInButton = logIn, _regularView = regular, _touchBlocker = blocker, _logInButtonGroup = group, _progress = fill });
        root.SetActive(false);
        return root;
    }

    /// <summary>The privacy sentence with its two links; the link names come from the localization, the targets from here.</summary>
    public static string PrivacyMarkup()
    {
        static string Link(string url, string key) => $"<link=\"{url}\"><color=#9cc4ff>{RichText.Escape(FormatSources.Localize(key))}</color></link>";
        // Escaped before the links go in; escaping the finished sentence would also break the link
        // tags.
        var sentence = RichText.Escape(FormatSources.Localize(PrivacyTextKey));
        // A table without the sentence (or a broken one) still shows both links.
        if (!sentence.Contains("{0}", StringComparison.Ordinal) || !sentence.Contains("{1}", StringComparison.Ordinal)) sentence = "{0} - {1}";
        // The check above does not catch every bad sentence: "{0} {1} {2}" passes it, but with two
        // arguments Format throws, and the plain pair of links is shown instead.
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, sentence, Link(TermsUrl, TermsKey), Link(PrivacyUrl, PrivacyPolicyKey)); }
        catch (FormatException) { return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} - {1}", Link(TermsUrl, TermsKey), Link(PrivacyUrl, PrivacyPolicyKey)); }
    }

    // Centred across, hung from the top by its centre.
    private static Placement Anchored(Vector2 position, Vector2 size) =>
        new(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f), position, size);

    /// <summary>
    /// Not a raycast target, so a press on the button's caption reaches the button's image behind
    /// it.
    /// </summary>
    private static Label Text(string key, int size) =>
        new() { Text = FormatSources.Localize(key), FontSize = size, Alignment = TextAnchor.MiddleCenter, Wrap = true, Color = Color.White, RaycastTarget = false };
}
