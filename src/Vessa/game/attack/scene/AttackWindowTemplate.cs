/*
 * Builds the attack window's whole node tree in code and wires its views together. Build creates
 * the parts from the inside out, because the AttackWindow component at the end needs references to
 * nearly all of them; the private helpers return a node and give its view back through an out
 * parameter. Nesting decides what moves together: shake and camera zoom carry the village and the
 * bullet path, but not the weapon, the hints or the header. Sibling order decides what covers
 * what, with the versus overlay above the other nodes. The finished root is returned inactive.
 */
using System.Numerics;
using Kiln.Animation;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.Resources;
using Vessa.UI;
using TextAnchor = Kiln.Layout.TextAnchor;

namespace Vessa.Attack;

/// <summary>
/// The attack window's template in placeholder art: the enemy village (its two halves or its animated
/// scene) with the target square, inside the background zoom, the camera zoom and the shake; the shot's
/// path; the weapon's place at the bottom; the opponent's strip; the rewarded accuracy
/// button; and the versus overlay over everything.
/// </summary>
public sealed class AttackWindowTemplate : Template
{
    /// <summary>
    /// Partly transparent, so the village stays visible behind the header.
    /// </summary>
    public static readonly Color StripColor = new(0.05f, 0.06f, 0.1f, 0.75f);
    /// <summary>
    /// Fills the training buddy's square in every avatar, the versus overlay's included, not just
    /// the one on the target.
    /// </summary>
    public static readonly Color TargetColor = new(0.85f, 0.2f, 0.2f, 1f);
    public static readonly Color OverlayColor = new(0.1f, 0.05f, 0.2f, 0.92f);

    /// <summary>The bullet path's length at rest; a flight stretches it to its own length.</summary>
    public const float PathWidth = 100f;

    /// <summary>
    /// Nodes and views are made as locals first, since several are used twice: once as a child in
    /// the tree and once as a reference in a view.
    /// </summary>
    public override Node Build()
    {
        var top = new Image { RaycastTarget = false, Color = new Color(0.18f, 0.22f, 0.3f, 1f) };
        var bottom = new Image { RaycastTarget = false, Color = new Color(0.14f, 0.18f, 0.24f, 1f) };
        // Left empty here; the background view receives it as the holder for the animated scene.
        var animated = new Node("Animated") { Placement.Fill() };
        var background = new UnitedAttackBackgroundView { BackgroundTop = top, BackgroundBot = bottom, AnimatedHolder = animated };

        // Kept in a local because it is both a child of the target and an entry in the window's
        // _disableAfterAiming.
        var aimMarker = AimMarker();
        var targetNode = new Node("Target") { Centered(DefaultTarget, new Vector2(160f, 160f)), Avatar(out var targetPicture), aimMarker };
        // The view needs the node's transform, so it is created after the node and added to it
        // afterwards. Placement and default position both use DefaultTarget and so agree from the
        // start.
        var target = new AttackTargetView { _rect = targetNode.Transform, _picture = targetPicture, _defaultPosition = DefaultTarget };
        targetNode.Add(target);
        // The halves are anchored to meet at mid-height: a village 960 high gives each 480. The
        // animated holder comes after them and so covers them, and the target comes last to stay
        // visible over either kind of background.
        var village = new Node("Village")
        {
            Placement.Fill(),
            new Node("Top") { new Placement(new Vector2(0f, 0.5f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), top },
            new Node("Bottom") { new Placement(new Vector2(0f, 0f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), bottom },
            animated,
            targetNode,
        };
        // Acts on the village, not on the node it sits on, so the target zooms along with the
        // picture. The bullet path lies outside the village and is not scaled by this zoom.
        var backgroundZoom = new AttackBackgroundZoomView { _rect = village.Transform };
        var zoomAnimator = new Animator { Controller = AttackAnimators.Zoom() };
        var zoom = new AttackZoomView { _animator = zoomAnimator };
        var shake = new ShakeView();

        // Anchored to the bottom left corner with a centred pivot: at rest it covers x 220 to 320
        // and y 470 to 490. A flight 300 long would stretch the width of 100 by 3, and the bullet
        // inside with it.
        var pathNode = new Node("BulletPath") { new Placement(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(270f, 480f), new Vector2(PathWidth, 20f)) };
        // Covers the 300 by 300 square from 60 to 360 above the bottom edge, in the middle. It
        // hangs under the Bomb node, outside Shake and Zoom, so the weapon holds still while the
        // village moves.
        var weaponParent = new Node("WeaponParent") { new Placement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(300f, 300f)) };

        var header = Header(out var headerView);
        var accuracy = AccuracyButton(out var accuracyButton, out var accuracyNumber);
        var overlay = PreGame(out var preGame);
        var bomb = new EmptyView();
        // Hold and release texts fill the same rectangle, so only one may show at a time. The
        // window shows the release text during Aiming and this one in the other steps.
        var holdText = new Node("Hold") { Placement.Fill(), Text("Hold the weapon, release at the top", 24, TextAnchor.MiddleCenter) };
        var releaseText = new Node("Release") { Placement.Fill(), Text("Let go when the needle is at the top!", 24, TextAnchor.MiddleCenter) };
        // Spans 10 to 50 above the bottom edge, just below the weapon's place, which starts at 60.
        // The tutorial hint uses the same rectangle, and the window shows at most one of the two.
        var hint = new Node("Hint") { new Placement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(500f, 40f)),
            holdText, releaseText };
        var tutorialHint = new Node("TutorialHint") { new Placement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(500f, 40f)),
            Text("Press and hold the weapon!", 26, TextAnchor.MiddleCenter) };
        // Hidden until a state asks for it; otherwise it would overlap the normal hint before the
        // first SetState.
        tutorialHint.SetActive(false);

        // Later children cover earlier ones, hence the overlay after the header and the button.
        // The full-size image is a raycast target, so presses that nothing above it takes end here
        // instead of reaching what lies behind the window. BulletParent and _bulletPath are
        // deliberately one transform: a spawned bullet lives inside the path and follows its
        // position and stretch.
        var root = new Node(nameof(UiPrefabType.AttackContainer))
        {
            Placement.Fill(),
            new Image { Color = new Color(0.08f, 0.09f, 0.12f, 1f), RaycastTarget = true },
            new Node("Shake")
            {
                Placement.Fill(),
                shake,
                new Node("Zoom")
                {
                    Placement.Fill(),
                    zoomAnimator,
                    zoom,
                    new Node("Background") { Placement.Fill(), background, backgroundZoom, village },
                    pathNode,
                },
            },
            new Node("Bomb") { Placement.Fill(), bomb, weaponParent },
            hint,
            tutorialHint,
            header,
            accuracy,
            overlay,
            new AttackWindow
            {
                _background = background, _header = headerView, _bomb = bomb, _target = target, _backgroundZoom = backgroundZoom, _shake = shake, _zoom = zoom,
                _preGame = preGame, _rewardedAccuracy = accuracyButton, _rewardedAccuracyNumber = accuracyNumber,
                WeaponParent = weaponParent.Transform, BulletParent = pathNode.Transform, _bulletPath = pathNode.Transform,
                _normalHint = hint, _tutorialHint = tutorialHint,
                // The hint follows the hold; the aim marker on the target goes once the shot is away.
                _disableNormal = [releaseText], _disableAimed = [holdText], _disableAfterAiming = [aimMarker],
            },
        };
        // Whoever shows the window has to activate the root; until then nothing of it appears.
        root.SetActive(false);
        return root;
    }

    /// <summary>Where the target square sits before the controller places it (from the village's centre).</summary>
    public static readonly Vector2 DefaultTarget = new(0f, 150f);

    /// <summary>
    /// Position is the offset of the rectangle's centre from the parent's centre: x -180 with width
    /// 100 covers -230 to -130.
    /// </summary>
    private static Placement Centered(Vector2 position, Vector2 size) =>
        new(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);

    /// <summary>
    /// A player's picture: the social picture while it is known (the default avatar while it loads),
    /// or the training buddy's red square with its ring.
    /// </summary>
    internal static Node Avatar(out FbImageView view)
    {
        // Both images are always built and the view receives both, so it can switch between them
        // without changing the tree. The buddy comes later among the children and covers the
        // picture if both are visible.
        var picture = new RawImage { RaycastTarget = false };
        var buddy = new Image { Color = TargetColor, RaycastTarget = false };
        view = new FbImageView { _userImage = picture, _trainingBuddy = buddy };
        return new Node("Avatar")
        {
            Placement.Fill(),
            view,
            new Node("Picture") { Placement.Fill(), picture },
            new Node("TrainingBuddy") { Placement.Fill(), buddy, new Node("Ring") { Placement.Fill(30f), new Image { Color = new Color(1f, 0.9f, 0.9f, 1f), RaycastTarget = false } } },
        };
    }

    /// <summary>Cross hairs over the target while the player can still aim.</summary>
    private static Node AimMarker()
    {
        var color = new Color(1f, 1f, 1f, 0.85f);
        // The lines are 200 long on a target 160 wide, so they stick out 20 on each side.
        return new Node("AimMarker")
        {
            Placement.Fill(),
            new Node("Across") { Centered(Vector2.Zero, new Vector2(200f, 4f)), new Image { Color = color, RaycastTarget = false } },
            new Node("Down") { Centered(Vector2.Zero, new Vector2(4f, 200f)), new Image { Color = color, RaycastTarget = false } },
        };
    }

    /// <summary>
    /// Each label goes both into the view, which sets its text, and into a node, which sets its
    /// place. Those handed to the view start empty.
    /// </summary>
    private static Node Header(out AttackHeaderView view)
    {
        var name = Text(string.Empty, 34, TextAnchor.MiddleLeft, rich: true);
        var level = Text(string.Empty, 26, TextAnchor.MiddleCenter);
        var stars = Text(string.Empty, 26, TextAnchor.MiddleRight);
        var xp = Text(string.Empty, 22, TextAnchor.MiddleLeft);
        var revengeScore = Text(string.Empty, 26, TextAnchor.MiddleRight);
        var accuracyText = Text(string.Empty, 22, TextAnchor.MiddleCenter);
        // Shares its rectangle with the attack mark below, so the two must not show together; the
        // view gets them as separate lists to switch.
        var revenge = new Node("Revenge") { Placement.Fill(300f, 80f, 20f, 0f), revengeScore };
        var attackMark = new Node("AttackMark") { Placement.Fill(300f, 80f, 20f, 0f), Text("Attack", 22, TextAnchor.MiddleRight) };
        var training = new Node("Level") { Placement.Fill(20f, 80f, 380f, 0f), level };
        // The negative margin lets the text reach 30 past the strip's edge. In a strip 130 high
        // that leaves 130 - 100 + 30 = 60 of height.
        var accuracy = new Node("Accuracy") { Placement.Fill(0f, 100f, 0f, -30f), accuracyText };
        // Accuracy and defence marks start hidden and stay so until the header view turns them on.
        accuracy.SetActive(false);
        var defence = new Node("Defence") { Placement.Fill(460f, 20f, 20f, 60f), new Image { Color = new Color(0.3f, 0.5f, 1f, 1f), RaycastTarget = false } };
        defence.SetActive(false);
        view = new AttackHeaderView
        {
            _attackName = name, _circleText = level, _starText = stars, _xpText = xp, _revengeScore = revengeScore, _accuracyText = accuracyText,
            _trainingObjects = [training], _defencePowerup = defence, _accuracyPowerup = accuracy, _revengeObjects = [revenge], _attackObjects = [attackMark],
        };
        // Anchored across the full top edge with its pivot at the top: the width follows the
        // window and the strip hangs down 130.
        return new Node("Header")
        {
            new Placement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 130f)),
            new Image { Color = StripColor, RaycastTarget = false },
            view,
            new Node("Name") { Placement.Fill(20f, 10f, 140f, 60f), name },
            new Node("Stars") { Placement.Fill(380f, 10f, 20f, 60f), stars },
            new Node("Xp") { Placement.Fill(100f, 80f, 240f, 0f), xp },
            training, revenge, attackMark, accuracy, defence,
        };
    }

    private static Node AccuracyButton(out SimpleUiButton button, out Label number)
    {
        // The click component and the button view share one node, and the view is given the click
        // component by reference. The node's image is a raycast target, which gives the press
        // something to hit.
        var click = new ButtonDelegate();
        button = new SimpleUiButton { _button = click };
        // Placeholder text, replaced by RewardedAccuracyNumber with the window's first state.
        number = Text("X3", 28, TextAnchor.MiddleCenter);
        // The negative x moves it in from the right edge. It covers 380 to 460 above the bottom,
        // clear of the weapon's place, which ends at 360.
        return new Node("RewardedAccuracy")
        {
            new Placement(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-20f, 380f), new Vector2(110f, 80f)),
            new Image { Color = new Color(0.55f, 0.3f, 0.75f, 1f), RaycastTarget = true },
            click,
            button,
            new Node("Number") { Placement.Fill(), number },
        };
    }

    private static Node PreGame(out PreGameAnimationView view)
    {
        var call = Text(string.Empty, 60, TextAnchor.MiddleCenter);
        var player = Text(string.Empty, 34, TextAnchor.MiddleCenter, rich: true);
        var enemy = Text(string.Empty, 34, TextAnchor.MiddleCenter, rich: true);
        // The animator sits on the outer node while what it animates is the child named by
        // AttackAnimators.OverlayPath, so renaming that child without the constant would part
        // them.
        var animator = new Animator { Controller = AttackAnimators.PreGame() };
        // The pictures stand level with "VS", whose box covers x -100 to 100; at -230 to -130 and
        // 130 to 230 they leave it free.
        var playerPicture = new Node("PlayerPicture") { Centered(new Vector2(-180f, 120f), new Vector2(100f, 100f)), Avatar(out var playerAvatar) };
        var enemyPicture = new Node("EnemyPicture") { Centered(new Vector2(180f, 120f), new Vector2(100f, 100f)), Avatar(out var enemyAvatar) };
        // The pictures keep the overlay's layout: these target views place no rectangle.
        var playerTarget = new AttackTargetView { _picture = playerAvatar };
        var enemyTarget = new AttackTargetView { _picture = enemyAvatar };
        // Added after the fact, since each target view needs the avatar that building its picture
        // node hands out.
        playerPicture.Add(playerTarget);
        enemyPicture.Add(enemyTarget);
        view = new PreGameAnimationView { _animator = animator, _callToAction = call, _playerName = player, _enemyName = enemy, _player = playerTarget, _enemy = enemyTarget };
        return new Node("PreGame")
        {
            Placement.Fill(),
            animator,
            view,
            new Node(AttackAnimators.OverlayPath)
            {
                Placement.Fill(),
                new Image { Color = OverlayColor, RaycastTarget = false },
                new Node("Player") { Centered(new Vector2(0f, 220f), new Vector2(500f, 60f)), player },
                new Node("Versus") { Centered(new Vector2(0f, 120f), new Vector2(200f, 60f)), Text("VS", 48, TextAnchor.MiddleCenter) },
                playerPicture,
                enemyPicture,
                new Node("Enemy") { Centered(new Vector2(0f, 20f), new Vector2(500f, 60f)), enemy },
                new Node("CallToAction") { Centered(new Vector2(0f, -140f), new Vector2(500f, 90f)), call },
            },
        };
    }

    /// <summary>
    /// Labels ignore raycasts, so one lying over a button, like "X3", does not swallow its press.
    /// Rich text is off unless asked for; only the player and enemy names use it here, and other
    /// labels show markup as plain characters.
    /// </summary>
    internal static Label Text(string text, int size, TextAnchor anchor, bool rich = false) => new()
    {
        Text = text,
        FontSize = size,
        Alignment = anchor,
        Color = Color.White,
        RaycastTarget = false,
        RichText = rich,
    };
}
