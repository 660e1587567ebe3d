/*
 * Assembles a board of interactive widgets and wires them together through events. Add creates the
 * scene parts and the window node, lets BoardController.Build fill that node with views, puts the
 * canvas into the scene and then calls Start, which subscribes to the window's dispatcher and
 * gives the views their first records. From then on a widget sends a named event, the controller
 * changes its own state, and the views get new records through SetState. The volume slider calls
 * the controller directly, and the timer runs by itself in Countdown, which shares one mutable
 * record with its view.
 */
using System.Numerics;
using Kiln.Animation;
using Kiln.App;
using Kiln.Art;
using Kiln.Controls;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Text;
using Kiln.UI;
using qmx.core.ui;
using Vessa.App;
using Vessa.UI;

namespace Vessa.Desktop.Demos;

/// <summary>
/// The UI demo's widget board, a window on a canvas of its own scaled by the game's canvas scaler,
/// opened and closed by the "Widgets" tab at the top right. A controller answers the widgets' events:
/// plus and minus change a counter and its progress fill, the text field greets the name typed, a
/// button switches the sound toggle, the slider names its volume, a timer counts down, the links open
/// only when they are web links, and the "i" button in the list opens a bubble that closes after its
/// delay or when the list is dragged.
/// </summary>
public static class UiDemoWidgets
{
    /// <summary>
    /// Sizes CountTexts and divides the count in the progress fill, so it must stay above zero.
    /// </summary>
    public const int MaxCount = 10;
    /// <summary>
    /// The timer shows TimerSeconds - 1 down to 0, so 600 starts it at 09:59. It must be at least
    /// 1, because the last entry of TimerTexts is read on construction.
    /// </summary>
    public const int TimerSeconds = 600;

    /// <summary>
    /// Byte colours are public here, so that outside code can compare against them; the images take
    /// them through ToColor.
    /// </summary>
    public static readonly Rgba32 BoardColor = new(24, 28, 48);
    public static readonly Rgba32 FillColor = new(250, 200, 40);
    public static readonly Rgba32 BubbleColor = new(255, 240, 170);
    public static readonly Rgba32 RowColor = new(70, 80, 120);

    // Every text the idle board shows is made once, so a frame of it allocates nothing.
    private static readonly string[] CountTexts = Enumerable.Range(0, MaxCount + 1).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    /// <summary>
    /// Indexed by whole percent, hence 101 entries for 0 to 100.
    /// </summary>
    private static readonly string[] VolumeTexts = Enumerable.Range(0, 101).Select(i => $"Volume {i}%").ToArray();
    /// <summary>
    /// Indexed by the seconds left: entry 75 reads "Chest in 01:15".
    /// </summary>
    private static readonly string[] TimerTexts = Enumerable.Range(0, TimerSeconds).Select(s => $"Chest in {s / 60:00}:{s % 60:00}").ToArray();

    /// <summary>Builds the board into the scene; returns its window node (closed).</summary>
    public static Node Add(DemoContext context)
    {
        var engine = context.Engine;
        var sheet = PlaceholderArt.CreateSheet();
        // Used twice: the canvas below takes it as its world camera, and its node bears the name
        // that the scaler defines for the main camera, so keep the constant in step with the
        // scaler.
        var camera = new Camera();
        engine.Scene.Add(new Node(QMXCanvasScaler.MainCameraName) { camera });
        // Lives on a node outside the board, so that closing the board does not deactivate it. The
        // info bubble receives it in List.
        var async = new AsyncProcessor();
        engine.Scene.Add(new Node("WidgetBoardAsync") { async });

        // Sits on the board's root node, above all the widgets, where a view's FindWindow can
        // reach it.
        var window = new BoardWindow();
        var board = new Node("WidgetBoard") { Placement.Fill(), window, new Image { Color = BoardColor.ToColor() } };
        var controller = new BoardController(new UrlOpener(new BoardLinkLauncher(context.Unattended)));
        // Has to come before Start, which finds the window through a view that Build places under
        // the board.
        controller.Build(board, sheet, async);
        board.SetActive(false);

        var tab = Button(sheet, "Widgets", 770, 6, 236, 66, 34);
        // The tab is a sibling of the board and not its child; otherwise closing the board would
        // hide the one control that opens it again.
        tab.AddListener(() => board.SetActive(!board.ActiveSelf));
        var scaler = new QMXCanvasScaler();
        // The tab follows the board among the children, so it is drawn over the open board and can
        // still be pressed.
        var canvas = new Node("WidgetBoardCanvas")
        {
            // Above everything of the demo's own canvas, its touch-blocker overlay included.
            new Canvas { WorldCamera = camera, OverrideSorting = true, SortingLayerName = SortingLayer.TouchBlockerName, SortingOrder = 1000 },
            new ResolutionScaler(),
            scaler,
            board,
            tab.Node,
        };
        engine.Scene.Add(canvas);
        // Comes after the canvas has joined the scene, because it reads the width that the scaler
        // prefers and needs the finished tree.
        controller.Start(scaler);
        return board;
    }

    /// <summary>
    /// Returns the component and not its node: the caller must add button.Node to a tree, or the
    /// button is not shown. The x and y given are the top-left corner.
    /// </summary>
    private static ButtonDelegate Button(SpriteSheet sheet, string caption, float x, float y, float width, float height, float fontSize)
    {
        var label = new Label { FontSize = fontSize, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false, Text = caption };
        var animator = new Animator { Controller = ButtonDelegateAnimatorController.Shared };
        var button = new ButtonDelegate { PressAnimator = animator, Caption = label };
        // The node is reached later through button.Node, so no variable is kept. Adding half the
        // size moves the corner to the pivot: the tab at (770, 6), sized 236 by 66, is placed by
        // its centre (888, 39) and still covers x 770 to 1006.
        _ = new Node(caption + "Button")
        {
            // Pivot at the centre, so the press animation shrinks the button about its middle.
            Placement.FromTopLeft(x + width / 2, y + height / 2, width, height, new Vector2(0.5f, 0.5f)),
            new Image { Sprite = sheet.TryGetSprite("button", out var sprite) ? sprite : null, Type = ImageType.Sliced },
            animator,
            button,
            new Node("Caption") { Placement.Fill(), label },
        };
        return button;
    }

    /// <summary>
    /// These labels let raycasts through, so they do not block a button or a drag behind them. Link
    /// builds its own label for that reason.
    /// </summary>
    private static Label Text(string text, float size, TextAnchor alignment = TextAnchor.MiddleLeft) =>
        new() { Text = text, FontSize = size, Alignment = alignment, Color = Color.White, RaycastTarget = false };

    /// <summary>The board's window: the widgets send their events through its dispatcher.</summary>
    private sealed class BoardWindow : Component, IUIWindow
    {
        public UIEventDispatcher<UIEventArgs> EventDispatcher { get; } = new();
    }

    /// <summary>Prints each link it is handed; opens it in the browser unless the run is unattended.</summary>
    private sealed class BoardLinkLauncher(bool unattended) : IUrlLauncher
    {
        private readonly DesktopUrlLauncher _desktop = new();

        /// <summary>
        /// Needs an absolute address, as AbsoluteUri throws for a relative one. An unattended run
        /// returns true without calling the desktop launcher, so the caller sees a success.
        /// </summary>
        public bool Launch(Uri url)
        {
            // Written before the attempt, so the line appears even when the browser does not open.
            Console.WriteLine($"widget board: opening {url.AbsoluteUri}");
            return unattended || _desktop.Launch(url);
        }
    }

    /// <summary>The board's controller: builds the views, answers their events and hands them new records.</summary>
    private sealed class BoardController(UrlOpener urlOpener)
    {
        /// <summary>
        /// Each view is created here, gets its parts in Build and its first record in Start.
        /// </summary>
        private readonly SimpleUiPlusMinusButton _counter = new();
        private readonly SimpleUiProgressBar _progress = new();
        private readonly SimpleUiInput _name = new();
        private readonly SimpleUiText _greeting = new();
        private readonly SimpleUiTimer _timer = new();
        /// <summary>
        /// One instance with two users: Start hands it to the timer view and Build hands it to
        /// Countdown, which rewrites its text. Replacing it for one of them would cut the view off
        /// from the ticks.
        /// </summary>
        private readonly SimpleUiTimer.ViewData _timerState = new(TimerTexts[^1], false);
        private readonly SimpleUiButton _soundButton = new();
        private readonly SimpleToggleView _sound = new();
        private readonly SimpleUiSlider _slider = new();
        private readonly SimpleUiText _volume = new();
        private readonly SimpleInfoBubble _bubble = new();
        private readonly SimpleUiText _width = new();
        /// <summary>
        /// Stays within 0 to MaxCount, as Count clamps it, and so is a valid index into CountTexts.
        /// </summary>
        private int _count;
        private bool _soundOn = true;

        /// <summary>
        /// Parts are assigned to the views' fields first and the same objects are then placed in
        /// the tree. Each object has to appear in both places: a part left out of the tree is not
        /// drawn, and one left out of the view is not updated.
        /// </summary>
        public void Build(Node board, SpriteSheet sheet, AsyncProcessor async)
        {
            var minus = Button(sheet, "-", 40, 190, 130, 110, 70);
            var plus = Button(sheet, "+", 380, 190, 130, 110, 70);
            var countLabel = Text(CountTexts[0], 80, TextAnchor.MiddleCenter);
            _counter._minus = minus;
            _counter._plus = plus;
            _counter._selection = countLabel;
            var fill = new Image { Color = FillColor.ToColor(), Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0, RaycastTarget = false };
            _progress._image = fill;

            var nameText = new Label { FontSize = 40, Alignment = TextAnchor.MiddleLeft, Wrap = false, Color = new Color(0.1f, 0.1f, 0.15f), RaycastTarget = false };
            var placeholder = new Label { Text = "Type a name", FontSize = 40, Italic = true, Alignment = TextAnchor.MiddleLeft, Color = new Color(0.5f, 0.5f, 0.55f), RaycastTarget = false };
            var fieldImage = new Image { Color = Color.White };
            var field = new InputField { TargetGraphic = fieldImage, TextComponent = nameText, Placeholder = placeholder, CharacterLimit = 16 };
            _name._input = field;
            _greeting._text = Text("Hello!", 40);

            _timer._text = Text(TimerTexts[^1], 40);
            var soundButton = Button(sheet, "Sound", 540, 470, 200, 80, 36);
            _soundButton._button = soundButton;
            // On and Off fill the same rectangle, so the view has to show one at a time; with both
            // active, Off would cover On.
            var on = new Node("On") { Placement.Fill(), new Image { Color = new Color(0.2f, 0.7f, 0.3f) }, new Node("Text") { Placement.Fill(), Text("On", 40, TextAnchor.MiddleCenter) } };
            var off = new Node("Off") { Placement.Fill(), new Image { Color = new Color(0.7f, 0.2f, 0.2f) }, new Node("Text") { Placement.Fill(), Text("Off", 40, TextAnchor.MiddleCenter) } };
            _sound._on = on;
            _sound._off = off;

            var sliderFill = new Node("Fill") { Placement.Fill(), new Image { Color = FillColor.ToColor(), RaycastTarget = false } };
            // The handle is 40 wide and HandleArea is inset by half of that at the left and right,
            // so a handle centred on either end of the range stays within the track.
            var handle = new Node("Handle") { new Placement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 0)), new Image { Color = Color.White } };
            var slider = new Slider { FillRect = sliderFill.Transform, HandleRect = handle.Transform };
            slider.OnValueChanged.AddListener(OnVolume);
            _slider._slider = slider;
            // Matches the 0.4 that Start gives the slider. Start sets no record for this label, so
            // change the two together.
            _volume._text = Text(VolumeTexts[40], 40);
            _width._text = Text(string.Empty, 30);

            board.Add(new Node("Title") { Placement.FromTopLeft(40, 90, 700, 70), Text("Widget board", 52) });
            board.Add(new Node("SectionWidth") { Placement.FromTopLeft(40, 150, 700, 36), _width });
            board.Add(minus.Node);
            board.Add(new Node("Count") { Placement.FromTopLeft(190, 190, 170, 110), countLabel, _counter });
            board.Add(plus.Node);
            board.Add(new Node("Progress")
            {
                Placement.FromTopLeft(540, 215, 440, 60),
                new Image { Color = new Color(0.1f, 0.1f, 0.1f) },
                new Node("Fill") { Placement.Fill(4), fill, _progress },
            });
            board.Add(new Node("NameField")
            {
                Placement.FromTopLeft(40, 340, 560, 90),
                fieldImage,
                new Node("Placeholder") { Placement.Fill(14), placeholder },
                new Node("Text") { Placement.Fill(14), nameText },
                field,
                _name,
            });
            board.Add(new Node("Greeting") { Placement.FromTopLeft(620, 340, 380, 90), _greeting._text, _greeting });
            // The view and the behaviour that feeds it share a node, and both work on _timerState.
            board.Add(new Node("Timer") { Placement.FromTopLeft(40, 470, 460, 80), _timer._text, _timer, new Countdown(_timerState) });
            soundButton.Node.Add(_soundButton);
            board.Add(soundButton.Node);
            board.Add(new Node("SoundState") { Placement.FromTopLeft(760, 470, 220, 80), on, off, _sound });
            board.Add(new Node("Slider")
            {
                Placement.FromTopLeft(40, 600, 600, 50),
                new Image { Color = new Color(0.1f, 0.1f, 0.1f) },
                new Node("FillArea") { Placement.Fill(4), sliderFill },
                new Node("HandleArea") { Placement.Fill(left: 20, top: 0, right: 20, bottom: 0), handle },
                slider,
                _slider,
            });
            board.Add(new Node("Volume") { Placement.FromTopLeft(660, 590, 340, 70), _volume._text, _volume });
            board.Add(Link("WebLink", 700, "<link=\"https://example.com/rules\"><color=#80b0ff>Game rules on the web</color></link>"));
            // Same markup as the link above but with a scheme that is not for the web, so both
            // outcomes can be tried: a press that gets through prints the launcher's line on the
            // console.
            board.Add(Link("FileLink", 790, "<link=\"file:///etc/passwd\"><color=#80b0ff>A file on this computer</color></link>"));
            board.Add(List(sheet, async));
        }

        /// <summary>Hands every view its first record, as a controller does when its window is bound.</summary>
        public void Start(QMXCanvasScaler scaler)
        {
            // Any view on the board would do for the lookup. It gives a usable window once Build
            // has placed the counter below the board.
            var window = _counter.FindWindow()!;
            var events = window.EventDispatcher;
            // Event names are plain strings and must match those in the records: MINUS and PLUS in
            // Count, NAME and SOUND further down. A misspelt name would leave the widget without
            // an answer.
            events.Subscribe("MINUS", () => Count(-1));
            events.Subscribe("PLUS", () => Count(+1));
            // The label reads markup, so the typed name is escaped and any tags in it appear as
            // typed. "Ann" gives "Hello, Ann!", and an empty name brings back the plain greeting.
            events.Subscribe<string>("NAME", name => _greeting.SetState(new SimpleUiText.ViewData(name.Length == 0 ? "Hello!" : "Hello, " + RichText.Escape(name) + "!", false)));
            events.Subscribe("SOUND", () =>
            {
                _soundOn = !_soundOn;
                _sound.SetState(new SimpleToggleView.ViewData { On = _soundOn });
            });
            // A step of zero changes nothing but sends the counter and the progress bar their
            // first records.
            Count(0);
            _name.SetState(new SimpleUiInput.ViewData { EventName = "NAME", Text = string.Empty });
            _greeting.SetState(new SimpleUiText.ViewData("Hello!", false));
            _timer.SetState(_timerState);
            _soundButton.SetState(new SimpleUiButton.ViewData("SOUND", false));
            _sound.SetState(new SimpleToggleView.ViewData { On = _soundOn });
            _slider.SetState(new SimpleUiSlider.ViewData(0.4f, false));
            _bubble.SetState(new SimpleInfoBubble.ViewData { InfoText = "Drag the list, or wait: I close by myself." });
            // Read once, so a later change of the scaler's width does not alter this text. The
            // format keeps at most one decimal.
            _width.SetState(new SimpleUiText.ViewData($"Sections are {scaler.PreferedWidth:0.#} wide here", false));
        }

        private void Count(int step)
        {
            // Clamping makes a press at either end harmless: plus at 10 stays at 10, minus at 0
            // stays at 0.
            _count = Math.Clamp(_count + step, 0, MaxCount);
            _counter.SetState(new SimpleUiPlusMinusButton.ViewData("MINUS", "PLUS", CountTexts[_count], false));
            // The cast avoids integer division: a count of 3 gives 0.3, where whole numbers would
            // give 0 for all counts below MaxCount.
            _progress.SetState(new SimpleUiProgressBar.ViewData(_count / (float)MaxCount, false));
        }

        /// <summary>
        /// Expects a value from 0 to 1, since the rounded percent indexes VolumeTexts: 0.404
        /// becomes 40, while 1.01 would be out of range.
        /// </summary>
        private void OnVolume(float value)
        {
            // Hands the new value back as the view's record, which would otherwise still hold the
            // previous one.
            _slider.SetState(new SimpleUiSlider.ViewData(value, false));
            _volume.SetState(new SimpleUiText.ViewData(VolumeTexts[(int)MathF.Round(value * 100)], false));
        }

        /// <summary>
        /// The label keeps raycasts on, unlike those from Text, because the link itself has to be
        /// pressed. OpenHyperLink gets the same label, to find the link in it.
        /// </summary>
        private Node Link(string name, float y, string markup)
        {
            var label = new Label { Text = markup, FontSize = 44, Alignment = TextAnchor.UpperLeft, Color = Color.White };
            return new Node(name) { Placement.FromTopLeft(40, y, 900, 70), label, new OpenHyperLink { _textGlyphset = label, _urlOpener = urlOpener } };
        }

        /// <summary>Twenty rows in a masked list; the first carries the "i" button and the bubble opens over the rows below it.</summary>
        private Node List(SpriteSheet sheet, AsyncProcessor async)
        {
            var info = Button(sheet, "i", 800, 10, 120, 70, 44);
            var bubbleLabel = new Label { FontSize = 36, Alignment = TextAnchor.MiddleCenter, Color = new Color(0.15f, 0.12f, 0.05f), RaycastTarget = false };
            var animator = new Animator { Controller = InfoBubbleAnimatorController.Shared };
            // Hangs from the viewport's top edge and grows downwards: 20 rows of 90, 19 gaps of 8
            // and twice 6 of padding make 1964, against a viewport of 760.
            var content = new Node("Content")
            {
                new Placement(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero),
                new VerticalLayoutGroup { Spacing = 8, Padding = RectOffset.All(6), ChildForceExpandHeight = false },
                new FitToContent { VerticalFit = FitToContent.FitMode.PreferredSize },
            };
            for (var i = 0; i < 20; i++)
            {
                var row = new Node("Row" + i)
                {
                    new LayoutElement { PreferredHeight = 90 },
                    new Image { Color = RowColor.ToColor() },
                    new Node("Name") { Placement.Fill(left: 24, top: 0, right: 0, bottom: 0), Text($"Row {i + 1}", 40) },
                };
                // The button is a single node and goes into the first row alone, where its 10 + 70
                // units fit the height of 90.
                if (i == 0) row.Add(info.Node);
                content.Add(row);
            }
            var scroll = new ScrollRectEx { Content = content.Transform, Horizontal = false };
            _bubble._button = info;
            _bubble._infoText = bubbleLabel;
            _bubble._animator = animator;
            _bubble._scroll = scroll;
            _bubble._async = async;
            // Belongs to the content, so it scrolls with the rows, and comes after them, so it is
            // drawn on top. With the pivot at the top right it spans x 86 to 806 and y 96 to 266:
            // row 0 ends at 6 + 90 = 96, and the button begins at 6 + 800 = 806. Without
            // IgnoreLayout the group would line it up as a 21st row.
            content.Add(new Node("Bubble")
            {
                // Laid over the rows, not among them; it grows from the "i" button's corner.
                Placement.FromTopLeft(806, 96, 720, 170, new Vector2(1, 1)),
                new LayoutElement { IgnoreLayout = true },
                new Image { Color = BubbleColor.ToColor() },
                new Node("Text") { Placement.Fill(16), bubbleLabel },
                animator,
                _bubble,
            });
            return new Node("List")
            {
                Placement.FromTopLeft(40, 920, 944, 760),
                new Image { Color = new Color(0f, 0f, 0f, 0.35f) },
                new RectMask(),
                content,
                scroll,
            };
        }
    }

    /// <summary>Counts the chest timer down once a second, rewriting the shared record and announcing it.</summary>
    private sealed class Countdown(SimpleUiTimer.ViewData state) : Behaviour
    {
        /// <summary>
        /// Engine time in seconds at which the next step is due, so the first comes no earlier than
        /// second 1.
        /// </summary>
        private double _next = 1;
        /// <summary>
        /// Index of the text on show; it starts at the last entry, the same one that _timerState is
        /// created with.
        /// </summary>
        private int _left = TimerSeconds - 1;

        protected override void OnUpdate()
        {
            var time = Engine!.Time.Time;
            if (time < _next) return;
            // Counted from the current time and not from the missed mark, so a gap of 5 seconds
            // between updates takes one second off the timer and not five.
            _next = time + 1;
            // After 0 the timer starts over at 599, which keeps the index inside TimerTexts.
            _left = _left == 0 ? TimerSeconds - 1 : _left - 1;
            state.Text = TimerTexts[_left];
            // Comes after the text is written, so that a listener reads the new value; with no
            // listener attached the call is skipped.
            state.Dirtied?.Invoke();
        }
    }
}
