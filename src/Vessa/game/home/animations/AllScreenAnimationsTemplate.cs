/*
 * Builds the overlay's node tree in code and wires each view to its label, animator and window
 * field. Build makes a banner per animation through local helpers, collects the nodes in a list,
 * fills the window's fields with the views and hangs everything under one inactive root.
 * Controller supplies the small state machine that each banner's animator runs, from hidden to
 * shown and back.
 */
using System.Numerics;
using Kiln.Animation;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using Vessa.UI;
using TextAnchor = Kiln.Layout.TextAnchor;

namespace Vessa.Navigation;

/// <summary>
/// The full-screen animation overlay in placeholder art: per animation a banner that its animator
/// shows while it plays ("Play" shows it for its clip, whose end reports the animation done; "Ending"
/// hides it), and the loading notice. Nothing in it takes a press.
/// </summary>
public sealed class AllScreenAnimationsTemplate : Template
{
    /// <summary>
    /// Names the child that the clips switch on and off. Banner must create a node of this name
    /// directly under the animator's node, or the tracks have nothing to act on.
    /// </summary>
    public const string ArtPath = "Art";
    /// <summary>
    /// Sets the length of the Playing clip, its curve and the time of its event together, so a new
    /// value keeps the three in step.
    /// </summary>
    public const float PlaySeconds = 1.2f;

    /// <summary>
    /// Each call returns a new controller. The transitions test only Play and Ending, so a banner
    /// moves the same way whatever AnimationIndex its record carries.
    /// </summary>
    public static AnimatorController Controller()
    {
        var controller = new AnimatorController("AllScreenAnimation");
        controller.AddParameter("AnimationIndex", AnimatorParameterType.Int);
        controller.AddParameter("Play", AnimatorParameterType.Trigger);
        controller.AddParameter("Ending", AnimatorParameterType.Trigger);
        var layer = controller.AddLayer();
        // The constant 0 keeps the art inactive for as long as the animator rests here.
        var idle = layer.AddState("Idle", new AnimationClip("Idle", 0.1f, loop: true).AddTrack(ArtPath, AnimatedProperty.Active, AnimationCurve.Constant(0f, 0.1f, 0f)));
        // The event sits at the clip's last moment, 1.2 s, so done is reported only after the
        // banner has had its full time.
        var play = layer.AddState("Playing", new AnimationClip("Playing", PlaySeconds)
            .AddTrack(ArtPath, AnimatedProperty.Active, AnimationCurve.Constant(0f, PlaySeconds, 1f))
            .AddEvent(PlaySeconds, "OnAnimationDone"));
        // Starting in Idle keeps the art hidden until the first Play trigger.
        layer.DefaultState = idle;
        layer.AddAnyStateTransition(play).When("Play", AnimatorConditionMode.If);
        layer.AddAnyStateTransition(idle).When("Ending", AnimatorConditionMode.If);
        // Exit time 1 is the whole clip, so the banner hides by itself after 1.2 s without an
        // Ending trigger.
        play.AddTransition(idle).WithExitTime(1f);
        return controller;
    }

    public override Node Build()
    {
        // Only the Art child is switched, so the node that carries the animator and the view stays
        // active. T is known here just as a Component, so the animator goes out to the caller, who
        // assigns it to the view.
        Node Banner<T>(string name, string text, T view, out Animator animator) where T : Component
        {
            animator = new Animator { Controller = Controller() };
            return new Node(name)
            {
                Placement.Fill(),
                animator,
                view,
                new Node(ArtPath)
                {
                    new Placement(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0f, 140f)),
                    new Image { Color = new Color(0.1f, 0.1f, 0.2f, 0.85f), RaycastTarget = false },
                    Text(text, 48),
                },
            };
        }

        // Also appends the finished node to the list, so each call both returns a view and adds to
        // the tree. BoundKind stays None, which makes CheckSection return at once for these views.
        GenericSpinAnimationView Generic(List<Node> nodes, string name, string text)
        {
            var amount = Text(string.Empty, 36);
            var view = new GenericSpinAnimationView { _amount = amount };
            var node = Banner(name, text, view, out var animator);
            // Banner has just created the Art child, so the lookup finds it. Placed under Art, the
            // amount appears and disappears with the banner.
            node.FindChild(ArtPath)!.Add(new Node("Amount") { new Placement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 50f)), amount });
            view.Animator = animator;
            nodes.Add(node);
            return view;
        }

        // Like Generic, but without an amount label, since the attack record carries no text.
        SpinAttackAnimationView Attack(List<Node> nodes, string name, string text)
        {
            var view = new SpinAttackAnimationView();
            nodes.Add(Banner(name, text, view, out var animator));
            view.Animator = animator;
            return view;
        }

        var nodes = new List<Node>();
        // Has no animator: the view counts down _allowSpinSeconds in Update, one second by
        // default, and then reports done itself.
        var coins = new SpinCoinsAnimationView();
        nodes.Add(new Node("Coins") { Placement.Fill(), coins });
        var tumboTime = Text(string.Empty, 36);
        var tumbo = new TumboActivationView { _time = tumboTime };
        // Wired by hand because its text goes to _time and its view is not a
        // GenericSpinAnimationView. The node stays out of the list and is added to the root after
        // it.
        var tumboNode = Banner("Tumbo", "Bonus on!", tumbo, out var tumboAnimator);
        tumbo.Animator = tumboAnimator;
        tumboNode.FindChild(ArtPath)!.Add(new Node("Time") { new Placement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 50f)), tumboTime });
        var loading = new LoadingEnemyVillageView();
        var loadingNode = new Node("Loading")
        {
            new Placement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(360f, 70f)),
            new Image { Color = new Color(0f, 0f, 0f, 0.7f), RaycastTarget = false },
            loading,
            Text("Loading village...", 30),
        };
        // Starts hidden, in line with Reset, where Disabled is true.
        loadingNode.SetActive(false);
        // The helper calls run in the order written here and fill the list as they go, so this
        // order becomes the order of the nodes under the root.
        var window = new AllScreenAnimationsWindow
        {
            _coins = coins,
            _energy = Generic(nodes, "Energy", "Energy!"),
            _tokens = Generic(nodes, "Tokens", "Tokens!"),
            _shields = Generic(nodes, "Shields", "Shield!"),
            _attack = Attack(nodes, "Attack", "Attack!"),
            _raid = Generic(nodes, "Raid", "Raid!"),
            _doubleAttack = Attack(nodes, "DoubleAttack", "Double attack!"),
            _doubleRaid = Generic(nodes, "DoubleRaid", "Double raid!"),
            _puzzle = Generic(nodes, "Puzzle", "Puzzle piece!"),
            _ruby = Generic(nodes, "Ruby", "Ruby!"),
            _wantedTokens = Generic(nodes, "WantedTokens", "Wanted tokens!"),
            _gem = Generic(nodes, "Gem", "Gem!"),
            _tumbo = tumbo,
            _loading = loading,
        };
        var root = new Node(nameof(UiPrefabType.AllScreenAnimations)) { Placement.Fill() };
        // Has to come after the window is built, because until then the list holds only the coins
        // node.
        foreach (var node in nodes) root.Add(node);
        root.Add(tumboNode);
        root.Add(loadingNode);
        root.Add(window);
        // The tree is handed back inactive; nothing here switches it on.
        root.SetActive(false);
        return root;
    }

    private static Label Text(string text, int size) => new()
    {
        Text = text, FontSize = size, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false,
    };
}
