/*
 * Builds a set of animated UI pieces under a given root node and plays them in a fixed order. Add
 * makes the services, the window and the views, then attaches a Timeline that holds references to
 * the parts it must start. The Timeline starts the splash, the glide and the result by elapsed
 * time. The views report back through the window's event dispatcher, and the Timeline answers
 * those events with the counter pop, the shake, the count-up and the result's return to idle. The
 * views therefore need their window before the Timeline first sets their state.
 */
using System.Numerics;
using Kiln.Animation;
using Kiln.Controls;
using Kiln.Diagnostics;
using Kiln.Injection;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Particles;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using qmx.core.ui.animations;
using qmx.strategy.animation;
using Vessa.App;
using Vessa.UI;

namespace Vessa.Desktop.Demos;

/// <summary>
/// The game's UI animations on the animation demo, on one timeline of game time: a splash of coins
/// flies from a reward window to the coin counter in the header (the counter's coin pops in and
/// counts up on the first arrival, and the header shakes), a card list glides to a position, and a
/// full-screen result plays with its sparks, ends, and reports that it is done. Every window event
/// is logged as "AnimDemo :: window event NAME".
/// </summary>
internal static class AnimDemoEffects
{
    /// <summary>
    /// Seconds of summed frame time. The four times must ascend, because each step waits for the
    /// one before it: a GlideAt of 0.2 would still start the glide at 0.3, together with the
    /// splash.
    /// </summary>
    public const float SplashAt = 0.3f;
    public const float GlideAt = 0.5f;
    public const float ResultAt = 2.0f;
    public const float ResultEndAt = 3.2f;
    /// <summary>
    /// Shared by the coin flight prefab, the "+30" caption and the counter's final value, so that
    /// the three agree.
    /// </summary>
    public const int SplashCoins = 30;

    /// <summary>
    /// Measured from the screen's top left with y down, a point inside the reward window. The
    /// Timeline converts it to the flight view's space.
    /// </summary>
    private static readonly Vector2 SplashFrom = new(130, 740);
    private static readonly Rgba32 HeaderColor = new(44, 52, 86);
    private static readonly Rgba32 WindowColor = new(70, 84, 130);

    /// <summary>
    /// Builds everything in one pass; nothing moves until the Timeline's updates begin. The window
    /// is created before the views are set up because they dispatch their events to it.
    /// </summary>
    public static void Add(DemoContext context, Node root, SpriteSheet sheet)
    {
        var services = new DiContainer();
        // One instance serves both the container binding and the coin view, which receives it
        // directly.
        var vibration = new LoggingVibration();
        services.Bind<IVibrationController>().FromInstance(vibration);
        TweenerBuilder.Install(services);
        var scene = new SceneContext(context.Engine, services);
        scene.Initialize();

        var window = root.With(new DemoWindow());
        var (header, counter, counterLabel) = Header(root, sheet);
        var rewards = RewardWindow(root);
        var (list, glide) = CardList(root, sheet);
        var (flights, coins) = Flights(root, sheet, counter, vibration);
        var (result, dim) = FullScreenResult(root, sheet);

        coins.SetUp(window);
        var shake = header.With(new ShakeView { ShakeDuration = 0.4f, ShakeDecay = 0.05f, ShakeStrength = 6f });
        result.SetUp(window);
        // The references are filled in before the component is added, which is what lets the
        // Timeline use them without null checks. With returns the component, so Listen can
        // subscribe it to the window at once.
        root.With(new Timeline
        {
            Coins = coins,
            Glide = glide,
            Shake = shake,
            CounterPop = counter.GetComponent<TweenTransformAnimation>(),
            CounterLabel = counterLabel,
            Tweeners = services.Resolve<TweenerBuilder>(),
            Result = result,
            Dim = dim,
            Window = window,
        }).Listen(window);
        // Only the references are discarded here; the nodes themselves stay in the tree under
        // root.
        _ = rewards;
        _ = list;
        _ = flights;
    }

    /// <summary>The header across the top with the coin counter at its right; the counter's coin shows from the first arrival.</summary>
    private static (Node Header, Node CounterCoin, Label Label) Header(Node root, SpriteSheet sheet)
    {
        var header = DemoUi.Place(root, "Header", 270, 55, 540, 110, new Vector2(0.5f, 0.5f));
        header.With(new Image { Sprite = Sprite(sheet, "panel"), Type = ImageType.Sliced, Color = HeaderColor });
        DemoUi.Place(header, "Title", 20, 30, 260, 50).With(new Label { Text = "Coins", FontSize = 30, Alignment = TextAnchor.MiddleLeft, Color = Color.White, RaycastTarget = false });
        var coin = DemoUi.Place(header, "CounterCoin", 380, 55, 56, 56, new Vector2(0.5f, 0.5f));
        coin.With(new Image { Sprite = Sprite(sheet, "coin"), PreserveAspect = true, RaycastTarget = false });
        coin.With(new TweenTransformAnimation { Target = coin.Transform, Tweens = AnimationTemplates.Appear(), TweenTime = 0.35f, Event = BaseUIAnimation.UIAnimationType.APPEAR });
        // Hidden last, after its image and tween are attached. The Timeline must activate the node
        // before it runs the tween; the "0" label beside it is visible from the start.
        coin.SetActive(false);
        var label = DemoUi.Place(header, "CounterLabel", 416, 30, 110, 50).With(new Label { Text = "0", FontSize = 30, Alignment = TextAnchor.MiddleLeft, Color = Color.White, RaycastTarget = false });
        return (header, coin, label);
    }

    /// <summary>A popup the coins fly out of and over: a canvas of its own, sorted above the screen.</summary>
    private static Node RewardWindow(Node root)
    {
        var window = DemoUi.Place(root, "RewardWindow", 20, 640, 220, 150);
        // Order 10 lifts the window above the screen yet leaves it below the full-screen result,
        // which sorts at 100.
        window.With(new Canvas { OverrideSorting = true, SortingOrder = 10 });
        window.With(new Image { Color = WindowColor });
        DemoUi.Place(window, "Caption", 10, 10, 200, 40).With(new Label { Text = "Reward", FontSize = 26, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false });
        DemoUi.Place(window, "Amount", 10, 60, 200, 80).With(new Label { Text = $"+{SplashCoins}", FontSize = 40, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false });
        return window;
    }

    /// <summary>A clipped row of cards along the bottom that glides to a position.</summary>
    private static (Node List, TweenScrollRectAnimation Glide) CardList(Node root, SpriteSheet sheet)
    {
        var list = DemoUi.Place(root, "CardList", 20, 882, 500, 72);
        list.With(new Image { Color = new Color(0f, 0f, 0f, 0.35f) });
        list.With(new RectMask());
        // Twelve cards at a pitch of 84 make the content 1008 wide in a list 500 wide, which
        // leaves 508 to scroll. The glide's -500 stays inside that, so clamping does not cut it
        // short; fewer cards would need a shorter glide.
        var content = DemoUi.Place(list, "Content", 0, 0, 12 * 84, 72);
        for (var i = 0; i < 12; i++)
        {
            // Each card is 76 wide with a gap of 8. The last one, index 11, starts at 6 + 924 =
            // 930 and ends at 1006, just inside the content.
            var card = DemoUi.Place(content, $"Card{i}", 6 + i * 84, 6, 76, 60);
            card.With(new Image { Sprite = Sprite(sheet, "button"), Type = ImageType.Sliced });
            DemoUi.Stretch(card, "Number").With(new Label { Text = (i + 1).ToString(), FontSize = 26, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false });
        }
        var scroll = list.With(new ScrollRect { Content = content.Transform, Vertical = false, MovementType = MovementType.Clamped, Inertia = false });
        // The event name must match the string the Timeline passes to Execute, or the glide does
        // not start.
        var glide = list.With(new TweenScrollRectAnimation { Target = scroll, Event = "GLIDE" });
        glide.AddTweenData(AnimationTemplates.Glide(0f, -500f, 1.5f));
        glide.Stop(); // armed by the timeline's event
        return (list, glide);
    }

    /// <summary>The flight view over the whole screen and the coin view that launches its splashes.</summary>
    private static (UIAnimationView Flights, CoinAnimView Coins) Flights(Node root, SpriteSheet sheet, Node counterCoin, IVibrationController vibration)
    {
        var node = DemoUi.Stretch(root, "Flights");
        var flights = node.With(new UIAnimationView
        {
            CoinsTransform = counterCoin.Transform,
            GoldPrefab = AnimationTemplates.CoinFlight(Sprite(sheet, "coin"), SplashCoins),
            FlightMaxSpeed = 1400f,
            FlightAccelerationTime = 0.08f,
            FlightMinSpeed = 200f,
        });
        var coins = node.With(new CoinAnimView { CoinAnim = flights, VibrationController = vibration });
        return (flights, coins);
    }

    /// <summary>The full-screen result: a dim, a panel our controller pops in and out, and sparks started with it.</summary>
    private static (DemoResultView View, Node Dim) FullScreenResult(Node root, SpriteSheet sheet)
    {
        var overlay = DemoUi.Stretch(root, "AllScreen");
        overlay.With(new Canvas { OverrideSorting = true, SortingOrder = 100 });
        var dim = DemoUi.Stretch(overlay, "Dim");
        dim.With(new Image { Color = new Color(0f, 0f, 0f, 0.55f) });
        dim.SetActive(false);
        // The animator sits on the overlay and its controller is built with the name "Panel", so
        // renaming this node means changing that argument too.
        var panel = DemoUi.Place(overlay, "Panel", 270, 460, 380, 260, new Vector2(0.5f, 0.5f));
        panel.With(new Image { Sprite = Sprite(sheet, "panel"), Type = ImageType.Sliced, Color = new Color(0.95f, 0.8f, 0.35f) });
        DemoUi.Place(panel, "Text", 20, 30, 340, 80).With(new Label { Text = "Victory!", FontSize = 54, Alignment = TextAnchor.MiddleCenter, Color = Color.White, OutlineWidth = 0.6f, RaycastTarget = false });
        DemoUi.Place(panel, "Star", 190, 180, 96, 96, new Vector2(0.5f, 0.5f)).With(new Image { Sprite = Sprite(sheet, "star"), PreserveAspect = true, RaycastTarget = false });
        // Zero scale hides the panel until the animator pops it in. The node stays active, unlike
        // the dim, which is switched on and off as a whole.
        panel.Transform.LocalScale = Vector3.Zero;

        var sparks = DemoUi.Place(overlay, "Sparks", 270, 460, 10, 10, new Vector2(0.5f, 0.5f));
        var system = new ParticleSystem();
        // The sparks wait for the result view to start them through the listener, rather than
        // playing as soon as the scene loads.
        system.Main.PlayOnAwake = false;
        system.Main.Loop = false;
        system.Main.Duration = 0.8f;
        system.Main.StartLifetime = new FloatRange(0.8f, 1.3f);
        system.Main.StartSpeed = new FloatRange(180f, 420f);
        system.Main.StartSize = new FloatRange(22f, 36f);
        system.Main.Gravity = new Vector3(0f, -300f, 0f);
        // One run emits about 56 sparks: 24 at once, then 40 a second for 0.8 seconds, which is 32
        // more. The last can live until 2.1 seconds after the start (0.8 + 1.3).
        system.Emission.RateOverTime = 40f;
        system.Emission.Bursts.Add(new ParticleBurst(0f, 24));
        system.Shape.ShapeType = ParticleShapeType.Circle;
        system.Shape.Radius = 30f;
        sparks.AddComponent(system);
        sparks.With(new ParticleSystemRenderer { Sprite = Sprite(sheet, "star") });
        var listener = sparks.With(new ParticleListener());

        var animator = overlay.With(new Animator { Controller = AnimationTemplates.AllScreenAnimation("Panel") });
        // The Timeline switches the dim on when the result plays, but no code here switches it
        // off; it is handed to the view for that.
        var view = overlay.With(new DemoResultView { Animator = animator, Particles = [listener], SceneNodesToDisableAtEnd = [dim] });
        return (view, dim);
    }

    /// <summary>
    /// A name missing from the sheet gives null rather than an exception, so the image is still
    /// created, without a sprite.
    /// </summary>
    private static Sprite? Sprite(SpriteSheet sheet, string name) => sheet.TryGetSprite(name, out var sprite) ? sprite : null;

    /// <summary>
    /// Adds the component and returns it with its own type, so that one expression can create,
    /// attach and keep it.
    /// </summary>
    private static T With<T>(this Node node, T component) where T : Component
    {
        node.AddComponent(component);
        return component;
    }

    /// <summary>The demo's window: views dispatch here and every event is logged.</summary>
    private sealed class DemoWindow : Component, IUIWindow
    {
        public UIEventDispatcher<UIEventArgs> EventDispatcher { get; } = new();

        /// <summary>
        /// Subscribed in the constructor, before any view is given the window, so the log covers
        /// events from the first one on.
        /// </summary>
        public DemoWindow() => EventDispatcher.AddListener(e => Log.Info($"AnimDemo :: window event {e.EventSubtype}"));
    }

    /// <summary>
    /// Writes each vibration request to the log in place of a device vibrating.
    /// </summary>
    private sealed class LoggingVibration : IVibrationController
    {
        public void Vibrate(VibrationController.TYPE type) => Log.Info($"AnimDemo :: vibration {type}");
    }

    /// <summary>
    /// Adds no behaviour of its own; it only closes the generic base view over a concrete data
    /// type, whose positional parameters supply the interface's members.
    /// </summary>
    internal sealed class DemoResultView : AllScreenAnimationView<DemoResultView.ViewData>
    {
        public readonly record struct ViewData(int AnimationIndex, AnimatorState AnimationState, int Plays) : IAllScreenAnimationViewData;
    }

    /// <summary>Drives the demo by game time, and reacts to the window's events as the screens' controllers would.</summary>
    private sealed class Timeline : Behaviour
    {
        private float _time;
        /// <summary>
        /// Index of the next step to run, from 0 to 4. Raising it as a step fires makes that step
        /// run once; at 4 the timed part is over and only window events still cause changes.
        /// </summary>
        private int _step;

        public CoinAnimView? Coins;
        public TweenScrollRectAnimation? Glide;
        public ShakeView? Shake;
        public TweenTransformAnimation? CounterPop;
        public Label? CounterLabel;
        public TweenerBuilder? Tweeners;
        public DemoResultView? Result;
        public Node? Dim;
        public IUIWindow? Window;

        /// <summary>
        /// A single object kept for the whole run, because the shake view is given it first and
        /// told of the change to it afterwards.
        /// </summary>
        private readonly ShakeView.ViewData _shake = new();

        public void Listen(IUIWindow window) => window.EventDispatcher.AddListener(OnWindowEvent);

        protected override void OnUpdate()
        {
            _time += Engine!.Time.DeltaTime;
            // The checks are separate ifs, not an else chain, so one long frame can catch up on
            // several steps. A first frame of 2.5 seconds would start the splash, the glide and
            // the result together, in that order, and leave the end for 3.2.
            if (_step == 0 && _time >= SplashAt)
            {
                _step++;
                // On a 540 by 960 screen the centre is (270, 480), so (130, 740) becomes (-140,
                // -260): left of the centre and below it.
                var from = new Vector2(SplashFrom.X - 270f, 480f - SplashFrom.Y); // the flight view's space: centre origin, y up
                Coins!.SetState(new CoinAnimView.ViewData([new AnimationSpawn(-1, AnimationSortingOrder.Default, from)]));
            }
            if (_step == 1 && _time >= GlideAt)
            {
                _step++;
                Glide!.Execute("GLIDE");
            }
            if (_step == 2 && _time >= ResultAt)
            {
                _step++;
                Dim!.SetActive(true);
                Result!.SetState(new DemoResultView.ViewData(1, AnimatorState.Play, 1));
            }
            if (_step == 3 && _time >= ResultEndAt)
            {
                _step++;
                // Same animation index as the Play state above, so the end applies to the
                // animation that is running.
                Result!.SetState(new DemoResultView.ViewData(1, AnimatorState.End, 1));
            }
        }

        /// <summary>
        /// Reacts to two event subtypes and ignores the rest, which the window still logs.
        /// </summary>
        private void OnWindowEvent(UIEventArgs e)
        {
            switch (e.EventSubtype)
            {
                case CoinAnimView.EventFirstParticleArrived:
                    // The node has been inactive since it was built, so it is activated before its
                    // appear tween is executed.
                    CounterPop!.Node.SetActive(true);
                    CounterPop.Execute(BaseUIAnimation.UIAnimationType.APPEAR);
                    // Set up once the header is laid out: the shake's rest position is read then.
                    Shake!.SetUp(Window);
                    // The order matters: the view receives the data first, then the flag is raised
                    // and Dirtied announces it. The null-conditional call covers the case where
                    // nothing has subscribed to Dirtied.
                    Shake.SetState(_shake);
                    _shake.Shake = true;
                    _shake.Dirtied?.Invoke();
                    // Counts from 0 to 30 in one second, whatever the label showed before. Values
                    // are rounded to whole coins, so 14.6 shows as 15, and the end value shows as
                    // exactly 30.
                    Tweeners!.Create().StartValue(0f).EndValue(SplashCoins).Duration(1f)
                        .OnChange(v => CounterLabel!.Text = ((int)MathF.Round(v)).ToString()).Start();
                    break;
                case DispacherEvents.EventAnimationDone:
                    // As the full-screen controller does: the window's animation goes back to idle.
                    Result!.SetState(new DemoResultView.ViewData(0, AnimatorState.None, 1));
                    break;
            }
        }
    }
}
