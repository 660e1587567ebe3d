/*
 * Builds the node tree of the main scene in code and wires its parts into MainSceneLoader. Build
 * makes sure of a main camera, the scaler and the safe-area helper, then calls BuildLoadingScreen,
 * which gathers the dialog and the maintenance view from their own builders and hands the live
 * pieces back in a Parts record. Those pieces become the loader's fields. The slow notice, the
 * dialog and the maintenance view are built inactive, and the loader switches them on when they
 * are needed.
 */
using System.Numerics;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using scene.userInterface;
using Vessa.Net;
using Vessa.UI;

namespace Vessa.App;

/// <summary>
/// The main scene on its canvas: the container the main view is made in, the loading screen over it
/// (placeholder art, the loading bar, the player id, the slow-network notice, the no-network dialog
/// with its retry countdown and the maintenance view) and the start-up loader that runs it. The
/// canvas also gets the section-width scaler and the safe-area helper the loader hands the main view to.
/// </summary>
public static class MainSceneTemplate
{
    public const string GameContainerName = "GameContainer";
    public const string LoadingScreenName = "GameLoadingScreen";
    public const string LoaderName = "MainSceneLoader";
    public const string PictureName = "Picture";
    public const string LoadingBarName = "LoadingBar";
    public const string PlayerIdName = "PlayerId";
    public const string SlowNetworkName = "SlowNetwork";
    public const string NoNetworkName = "NoNetwork";
    public const string MaintenanceName = "Maintenance";
    public const string SlowNetworkText = "The connection is slow…";
    public const string NoNetworkText = "No connection";
    public const string GameTitle = "VESSA";

    public static readonly Color BackgroundColor = new(0.08f, 0.1f, 0.18f, 1f);
    public static readonly Color SkyColor = new(0.2f, 0.35f, 0.6f, 1f);
    public static readonly Color GroundColor = new(0.22f, 0.45f, 0.25f, 1f);
    public static readonly Color BarBackColor = new(0.03f, 0.04f, 0.08f, 1f);
    public static readonly Color BarFillColor = new(0.95f, 0.7f, 0.2f, 1f);
    /// <summary>
    /// Byte colours, unlike the ones above, because SolidSprite writes them straight into texture
    /// pixels.
    /// </summary>
    public static readonly Rgba32 CountdownColor = new(230, 150, 60);
    public static readonly Rgba32 RetryColor = new(80, 190, 100);

    /// <summary>Adds the scene under <paramref name="canvas"/> (the main canvas node); the loader starts with the next frame.</summary>
    public static MainSceneLoader Build(Node canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        // Off until the main scene is ready; the loading picture is fitted to its aspect.
        if (canvas.Scene?.Find(QMXCanvasScaler.MainCameraName) == null)
        {
            // LoadingScreenAdjuster finds this camera by name to read the aspect, so it is added
            // before the picture. On a canvas without a scene the camera is not added anywhere.
            var camera = new Camera();
            canvas.Scene?.Add(new Node(QMXCanvasScaler.MainCameraName) { camera, new CameraReference { _camera = camera } });
        }
        // A scaler already on the canvas is reused as it is; the reference resolution is set only
        // on a new one. The same goes for the helper and its anchors below.
        var scaler = canvas.GetComponent<QMXCanvasScaler>() ?? (QMXCanvasScaler)canvas.AddComponent(new QMXCanvasScaler { _referenceResolution = GameRoot.ReferenceResolution });
        // Full anchors until the safe area is measured, so an area is never squeezed to nothing.
        var safeArea = canvas.GetComponent<CanvasHelper>() ?? (CanvasHelper)canvas.AddComponent(new CanvasHelper { _canvas = canvas.GetComponent<Canvas>(), _anchorMin = Vector2.Zero, _anchorMax = Vector2.One });

        var container = new Node(GameContainerName) { Placement.Fill() };
        var screen = BuildLoadingScreen(out var parts);
        // The references are set in the initialiser, before the loader's node joins the canvas,
        // because OnCreate already adds listeners to the buttons.
        var loader = new MainSceneLoader
        {
            _noNetworkDialog = parts.NoNetwork,
            _retryButton = parts.RetryButton,
            _timerImage = parts.TimerImage,
            _timerText = parts.TimerText,
            _countdownSprite = SolidSprite("Countdown", CountdownColor),
            _retrySprite = SolidSprite("Retry", RetryColor),
            _playerIdText = parts.PlayerId,
            _slowNetwork = parts.SlowNetwork,
            _maintenance = parts.Maintenance,
            _updateButton = parts.UpdateButton,
            _gameLoadingScreen = screen,
            _gameContainer = container.Transform,
            _qmxCanvasScaler = scaler,
            _canvasHelper = safeArea,
            _loadingBar = parts.Bar,
        };
        // The loading screen goes in after the container, so it covers the main view until it is
        // destroyed. The loader sits on a node of its own beside the screen and so is not removed
        // with it.
        canvas.Add(container);
        canvas.Add(screen);
        canvas.Add(new Node(LoaderName) { loader });
        return loader;
    }

    public static readonly Color WallColor = new(0.85f, 0.75f, 0.55f, 1f);
    public static readonly Color RoofColor = new(0.6f, 0.2f, 0.15f, 1f);

    /// <summary>A row of houses standing on the ground line: walls with a roof band and a door each.</summary>
    private static Node Village()
    {
        // Anchored at 0.45 of the height, where Ground ends and Sky begins, with the pivot at the
        // bottom so the houses stand on that line; the three values have to change together. The
        // row is 140 tall, and the tallest house with its roof takes 110 + 24 = 134.
        var row = new Node("Village") { new Placement(new Vector2(0f, 0.45f), new Vector2(1f, 0.45f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 140f)) };
        (float X, float Width, float Height)[] houses = [(40f, 90f, 80f), (150f, 120f, 110f), (300f, 80f, 70f), (400f, 100f, 95f)];
        foreach (var (x, width, height) in houses)
        {
            // Positions count from the row's lower left corner. The first house, 90 by 80, gets a
            // roof 90 + 16 = 106 wide and a door of 22.5 by 36, a quarter of the width and 0.45 of
            // the height.
            row.Add(new Node("House")
            {
                new Placement(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, 0f), new Vector2(width, height)),
                new Image { Color = WallColor, RaycastTarget = false },
                new Node("Roof") { new Placement(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(16f, 24f)), new Image { Color = RoofColor, RaycastTarget = false } },
                new Node("Door") { new Placement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(width * 0.25f, height * 0.45f)), new Image { Color = RoofColor, RaycastTarget = false } },
            });
        }
        return row;
    }

    /// <summary>
    /// Carries the pieces the loader has to reach back to Build, so they need not be looked up by
    /// node name.
    /// </summary>
    private sealed record Parts(Node NoNetwork, ButtonDelegate RetryButton, Image TimerImage, Label TimerText, Label PlayerId, Node SlowNetwork,
        MaintenanceRequiredView Maintenance, ButtonDelegate UpdateButton, LoadingBarView Bar);

    private static Node BuildLoadingScreen(out Parts parts)
    {
        var picture = new Node(PictureName)
        {
            Placement.Fill(),
            new Node("Sky") { new Placement(new Vector2(0f, 0.45f), Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero), new Image { Color = SkyColor, RaycastTarget = false } },
            new Node("Ground") { new Placement(Vector2.Zero, new Vector2(1f, 0.45f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero), new Image { Color = GroundColor, RaycastTarget = false } },
            new Node("Title") { Placement.FromTopLeft(0f, 260f, 540f, 120f), Text(GameTitle, 96f) },
            Village(),
        };
        // Added afterwards because it needs the transform of the finished node. At an aspect of
        // 0.5625 the key is "0.56" and the vertical offsets become 114.65 and -116.05, which makes
        // the picture 230.7 taller than its parent.
        picture.AddComponent(new LoadingScreenAdjuster { _transform = picture.Transform });

        // Empty at first; LoadingBarView holds this same image and writes its FillAmount from the
        // state the loader sets.
        var fill = new Image { Color = BarFillColor, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0f, RaycastTarget = false };
        var bar = new LoadingBarView { LoadingBar = fill };
        var barNode = new Node(LoadingBarName)
        {
            Placement.FromTopLeft(70f, 800f, 400f, 28f),
            new Image { Color = BarBackColor, RaycastTarget = false },
            new Node("Fill") { Placement.Fill(3f), fill },
            bar,
        };
        var playerId = Text(string.Empty, 22f);
        var slow = new Node(SlowNetworkName) { Placement.FromTopLeft(20f, 740f, 500f, 40f), Text(SlowNetworkText, 26f) };
        slow.SetActive(false);

        var (noNetwork, retry, timerImage, timerText) = BuildNoNetworkDialog();
        var (maintenanceNode, maintenance, update) = BuildMaintenance();

        // Later children lie over earlier ones, so the maintenance view comes last and covers the
        // dialog. The background takes raycasts, which keeps presses from the main view
        // underneath.
        var screen = new Node(LoadingScreenName)
        {
            Placement.Fill(),
            new Image { Color = BackgroundColor, RaycastTarget = true },
            picture,
            barNode,
            new Node(PlayerIdName) { Placement.FromTopLeft(20f, 900f, 500f, 36f), playerId },
            slow,
            noNetwork,
            maintenanceNode,
        };
        parts = new Parts(noNetwork, retry, timerImage, timerText, playerId.GetComponent<Label>()!, slow, maintenance, update, bar);
        return screen;
    }

    private static (Node Dialog, ButtonDelegate Retry, Image TimerImage, Label TimerText) BuildNoNetworkDialog()
    {
        var timerText = Text(string.Empty, 30f);
        // Face and press area of the retry button in one. It stays white so that the countdown and
        // retry sprites show in their own colours.
        var timerImage = new Image { Color = Color.White, RaycastTarget = true };
        var retry = new ButtonDelegate();
        var dialog = new Node(NoNetworkName)
        {
            Placement.Fill(40f, 300f, 40f, 300f),
            new Image { Color = ConnectionWindowTemplates.PanelColor, RaycastTarget = true },
            new Node("Message") { Placement.FromTopLeft(0f, 50f, 460f, 60f), Text(NoNetworkText, 36f) },
            new Node("RetryButton")
            {
                new Placement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(220f, 80f)),
                timerImage,
                retry,
                new Node("Text") { Placement.Fill(), timerText },
            },
        };
        // Has to start hidden, in step with the loader's _networkAvailable, which starts as true:
        // a first signal of true counts as no change there and would not hide a visible dialog.
        dialog.SetActive(false);
        return (dialog, retry, timerImage, timerText.GetComponent<Label>()!);
    }

    /// <summary>The connection windows' maintenance view, over the loading screen: the time text, or the update message with its button.</summary>
    private static (Node Node, MaintenanceRequiredView View, ButtonDelegate Update) BuildMaintenance()
    {
        // This text and the message in GameUpdate have the same placement, so they would overlap
        // if both were shown; MaintenanceRequiredView gets both nodes.
        var message = new Node("ServerMaintenance") { Placement.FromTopLeft(0f, 40f, 460f, 60f), Text("Down for maintenance", 34f) };
        var time = new Node("Time") { Placement.FromTopLeft(0f, 120f, 460f, 60f), Text(string.Empty, 28f) };
        var button = new ButtonDelegate();
        var update = new Node("GameUpdate")
        {
            Placement.Fill(),
            new Node("Message") { Placement.FromTopLeft(0f, 40f, 460f, 60f), Text("A new version is out", 34f) },
            new Node("UpdateButton")
            {
                new Placement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(220f, 80f)),
                new Image { Color = ConnectionWindowTemplates.ButtonColor, RaycastTarget = true },
                button,
                new Node("Text") { Placement.Fill(), Text("Update", 30f) },
            },
        };
        // The label is found by TextName, the name Text gives its node, so the two must stay the
        // same.
        var view = new MaintenanceRequiredView { _maintenance = message, _update = update, _maintenanceTime = time.FindChild(TextName)!.GetComponent<Label>() };
        var node = new Node(MaintenanceName)
        {
            Placement.Fill(40f, 300f, 40f, 300f),
            new Image { Color = ConnectionWindowTemplates.PanelColor, RaycastTarget = true },
            message,
            time,
            update,
            view,
        };
        node.SetActive(false);
        return (node, view, button);
    }

    private const string TextName = "Label";

    /// <summary>
    /// The label fills its parent, so size and place come from the node around it. It takes no
    /// raycasts, so a press on a caption reaches the button image behind it.
    /// </summary>
    private static Node Text(string text, float size) => new(TextName)
    {
        Placement.Fill(),
        new Label { Text = text, FontSize = size, Alignment = TextAnchor.MiddleCenter, Wrap = true, Color = Color.White, RaycastTarget = false },
    };

    private static Sprite SolidSprite(string name, Rgba32 color)
    {
        // One opaque pixel. The alpha is fixed at 255 whatever the colour passed in: RetryColor
        // becomes the bytes 80, 190, 100, 255.
        var texture = new Texture(1, 1, [color.R, color.G, color.B, 255]) { Name = name };
        var sprite = Sprite.Create(texture);
        sprite.Name = name;
        return sprite;
    }
}
