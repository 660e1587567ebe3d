/*
 * Builds the node tree and the animator of the notification banner in code. Build makes the banner
 * button, fills it with the picture, the message row and the close button, and wires these into
 * the window and message view fields. Controller makes the state machine whose clips move the
 * banner and switch it on and off. Both halves are tied by names: the clips find the banner
 * through BannerName, and the triggers and end events use the window's constants, so a name
 * changed on one side alone breaks the animation or its callback.
 */
using System.Numerics;
using Kiln.Animation;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.UI;
using Vessa.Social.Chat;
using Vessa.UI;
using static Vessa.UI.PanelParts;

namespace Vessa.Commerce.Notifications;

/// <summary>
/// The banner window (kind Notifications): a strip along the top of the main view that slides in
/// from above the screen and back out. The window itself is always there and takes no touches; only
/// the banner does.
/// </summary>
public static class NotificationWindowTemplate
{
    public const string BannerName = "Banner";
    public const float Width = 500f;
    public const float Height = 96f;
    /// <summary>Anchored y of the banner in and out of view (its top at the screen's top).</summary>
    public const float ShownY = -12f;
    /// <summary>
    /// With the pivot at the banner's top, 96 + 40 = 136 puts its lower edge 40 units above the top
    /// of the screen.
    /// </summary>
    public const float HiddenY = Height + 40f;
    public const float SlowSeconds = 0.35f;
    public const float FastSeconds = 0.15f;

    public static Node Build()
    {
        var window = new NotificationWindow();
        var (banner, bigButton, _) = Button(BannerName, string.Empty, 0f, 0f, Width, Height, new Color(0.97f, 0.96f, 0.92f, 0.98f));
        // Anchors and pivot sit at the top centre, so the strip stays centred at any view width
        // and a y of -12 means 12 units below the top edge. It starts at HiddenY to agree with the
        // animator's default state.
        banner.Add(new Placement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, HiddenY), new Vector2(Width, Height)));
        window._bigButton = banner.Attach(new SimpleUiButton { _button = bigButton });

        var picture = new RawImage { Color = Color.White, RaycastTarget = false };
        banner.Add(new Node("Picture") { Placement.FromTopLeft(12f, 12f, 72f, 72f), picture });
        var view = new NotificationMessageView { _picture = picture };
        // The side insets keep the text clear of its neighbours: the picture ends at 12 + 72 = 84,
        // before the 96 on the left, and the close button starts 50 units from the right edge,
        // inside the 56.
        var row = new Node("Message") { Placement.Fill(96f, 6f, 56f, 6f), view };
        view._messageGroup = Group(row, "MessageGroup", out view._name, out view._message, bold: true);
        view._attackGroup = Group(row, "AttackGroup", out view._statusText1, out view._statusText2, bold: false);
        view._outcomeGroup = Group(row, "OutcomeGroup", out view._outcomeTitle, out view._outcomeText, bold: true);
        var emoji = new Image { Color = Color.White, RaycastTarget = false, PreserveAspect = true };
        view._attackGroup.Add(new Node("Emoji") { new Placement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(40f, 40f)), emoji });
        view._emoji = emoji;
        banner.Add(row);
        window._messageView = view;

        var (close, closeButton, _) = Button("Close", "X", Width - 50f, 8f, 40f, 40f, CloseColor, 22);
        window._closeButton = close.Attach(new SimpleUiButton { _button = closeButton });
        banner.Add(close);

        // The animator goes on the window's node and not on the banner, because its clips switch
        // the banner itself off.
        var animator = new Animator { Controller = Controller() };
        window._animator = animator;
        return new Node(nameof(UiPrefabType.Notifications))
        {
            Placement.Fill(),
            window,
            animator,
            banner,
        };
    }

    /// <summary>"Hidden" until "ShowUpSlow", which slides the banner in and rests in "Shown"; "HideSlow" and "HideFast" slide it out from anywhere.</summary>
    public static AnimatorController Controller()
    {
        var controller = new AnimatorController("NotificationBanner");
        // Each of these constants names a trigger, a state and a clip alike; the window fires the
        // trigger by the same constant.
        controller.AddParameter(NotificationWindow.ShowUpSlow, AnimatorParameterType.Trigger);
        controller.AddParameter(NotificationWindow.HideFast, AnimatorParameterType.Trigger);
        controller.AddParameter(NotificationWindow.HideSlow, AnimatorParameterType.Trigger);
        var layer = controller.AddLayer();
        var hidden = layer.AddState("Hidden", Hold("BannerHidden", HiddenY, shown: false));
        var showUp = layer.AddState(NotificationWindow.ShowUpSlow, Slide(NotificationWindow.ShowUpSlow, HiddenY, ShownY, SlowSeconds, NotificationWindow.ShowUpSlowDone));
        var shown = layer.AddState("Shown", Hold("BannerShown", ShownY, shown: true));
        var hideSlow = layer.AddState(NotificationWindow.HideSlow, Slide(NotificationWindow.HideSlow, ShownY, HiddenY, SlowSeconds, NotificationWindow.HideSlowDone));
        var hideFast = layer.AddState(NotificationWindow.HideFast, Slide(NotificationWindow.HideFast, ShownY, HiddenY, FastSeconds, NotificationWindow.HideFastDone));
        layer.DefaultState = hidden;
        // Showing starts only from Hidden, while the two hide transitions below can interrupt any
        // state, including a show-up still sliding.
        hidden.AddTransition(showUp).When(NotificationWindow.ShowUpSlow, AnimatorConditionMode.If);
        // Leaves only after the slide has played through, so the end event at its last moment is
        // reached.
        showUp.AddTransition(shown).WithExitTime(1f);
        layer.AddAnyStateTransition(hideSlow).When(NotificationWindow.HideSlow, AnimatorConditionMode.If);
        layer.AddAnyStateTransition(hideFast).When(NotificationWindow.HideFast, AnimatorConditionMode.If);
        hideSlow.AddTransition(hidden).WithExitTime(1f);
        hideFast.AddTransition(hidden).WithExitTime(1f);
        return controller;
    }

    // Out of view the banner is switched off too: it takes no touches and its last texts are not drawn above the screen.
    private static AnimationClip Hold(string name, float y, bool shown) =>
        new AnimationClip(name, 1f, loop: true)
            .AddTrack(BannerName, AnimatedProperty.PositionY, AnimationCurve.Constant(0f, 1f, y))
            .AddTrack(BannerName, AnimatedProperty.Active, AnimationCurve.Constant(0f, 1f, shown ? 1f : 0f));

    /// <summary>
    /// The banner is held active for the whole slide, since Hidden had switched it off and a hide
    /// must stay visible until it is out. The done event sits at the clip's end and must be a name
    /// the window's OnAnimationEvent knows, or no callback runs.
    /// </summary>
    private static AnimationClip Slide(string name, float from, float to, float seconds, string done) =>
        new AnimationClip(name, seconds)
            .AddTrack(BannerName, AnimatedProperty.PositionY, AnimationCurve.EaseInOut(0f, from, seconds, to))
            .AddTrack(BannerName, AnimatedProperty.Active, AnimationCurve.Constant(0f, seconds, 1f))
            .AddEvent(seconds, done);

    /// <summary>
    /// Adds one two-line text block to the row and hands its labels back for the view's fields. The
    /// anchors split the block at half height, Line1 above and Line2 below, and the zero sizes make
    /// each label fill its half exactly. The bold choice reaches the first line only.
    /// </summary>
    private static Node Group(Node row, string name, out Label? first, out Label? second, bool bold)
    {
        var a = new Label { FontSize = 22, Alignment = TextAnchor.MiddleLeft, Color = TitleColor, RaycastTarget = false, RichText = true, Bold = bold };
        var b = new Label { FontSize = 20, Alignment = TextAnchor.MiddleLeft, Color = TextColor, RaycastTarget = false, RichText = true, Wrap = true };
        var group = new Node(name)
        {
            Placement.Fill(),
            new Node("Line1") { new Placement(new Vector2(0f, 0.5f), Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), a },
            new Node("Line2") { new Placement(Vector2.Zero, new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), b },
        };
        // Starts switched off, because the three groups fill the same row and would be drawn over
        // one another.
        group.SetActive(false);
        row.Add(group);
        first = a;
        second = b;
        return group;
    }
}
