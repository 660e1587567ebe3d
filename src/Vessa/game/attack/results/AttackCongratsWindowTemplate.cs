/*
 * Builds the node tree of the post-attack screen in code and wires its views into an
 * AttackCongratsWindow. Build calls one private helper per panel; each returns its node together
 * with the views that the window needs, and Build then places the nodes in a fixed column and
 * assigns the views. Positions are in units from the top left of the parent, and the full-size
 * containers keep that origin, so most numbers read as column coordinates. Panels that share a
 * spot or depend on data start inactive, as does the root, and are left for later state to show.
 */
using System.Numerics;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using qmx.strategy.animation;
using Vessa.Progression;
using Vessa.Social.Messenger;
using Vessa.UI;

namespace Vessa.Attack;

/// <summary>
/// The post-attack window in placeholder art, a 540 × 960 column over a dim screen: the coin counter
/// and mission widget along the top; the star bar (or the revenge duel and result) with the hit badge;
/// the coins won, the offers and the extra-coins button; the message selector with the friends'
/// standing beside it (the shipped six emojis and three text columns leave it room), its preview and
/// the timers; the attack-again, retry and defence buttons; and the home panel with the upgrade offer.
/// </summary>
public sealed class AttackCongratsWindowTemplate : Template
{
    public static readonly Color ScreenColor = new(0.05f, 0.06f, 0.1f, 0.88f);
    public static readonly Color BarColor = new(0.15f, 0.17f, 0.24f, 1f);
    public static readonly Color FillColor = new(0.95f, 0.75f, 0.2f, 1f);
    /// <summary>
    /// White at 8% opacity, so a slot only lightens whatever lies behind it and works on any
    /// background colour.
    /// </summary>
    public static readonly Color SlotColor = new(1f, 1f, 1f, 0.08f);
    public static readonly Color AttackColor = new(0.85f, 0.3f, 0.25f, 1f);
    public static readonly Color RewardedColor = new(0.55f, 0.3f, 0.8f, 1f);
    public static readonly Color HomeColor = new(0.25f, 0.55f, 0.85f, 1f);
    public static readonly Color OfferColor = new(0.2f, 0.45f, 0.3f, 1f);

    /// <summary>
    /// The column and the full-width rows use this constant, but the inner positions are literals
    /// worked out for 540, so changing it alone doesn't rescale the layout.
    /// </summary>
    public const float Width = 540f;

    /// <summary>
    /// The views have to exist before the window component is created, since its initializer copies
    /// their references; the root is switched off last and returned for the caller to activate.
    /// </summary>
    public override Node Build()
    {
        // Both anchors and the pivot are at the centre and the size is fixed, so the column stays
        // 540 × 960 in the middle of whatever area the root fills.
        var column = new Node("Column") { new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(Width, 960f)) };

        var coinsNode = Node("Coins", 330f, 12f, 200f, 50f, new Image { Color = SlotColor, RaycastTarget = false });
        var coinsLabel = Label(30, TextAnchor.MiddleRight);
        coinsNode.Add(new Node("Count") { Placement.Fill(10f, 0f, 10f, 0f), coinsLabel });
        // Attach adds the component and returns it, so the view can be kept for the window in the
        // same statement. The sorting changer goes on the same node, next to the counter it
        // belongs to.
        var coins = coinsNode.Attach(new AttackCongratsCoinsView { _count = coinsLabel });
        var coinsSorting = coinsNode.Attach(new SimpleUiSortingChanger());

        var mission = ProgressionTemplates.BuildMissionWidget(300f);
        // The widget ends at 12 + 300 = 312, which leaves 18 units before the coin counter at 330.
        Placement.FromTopLeft(12f, 8f, 300f, 70f).ApplyTo(mission.Transform);
        var missionView = mission.GetComponent<MissionWidgetView>()!;

        // The star bar, the duel bar and the revenge panel take up the same 540 × 340 area at the
        // top. Only the star bar starts active; the other two are built switched off so that they
        // don't cover it.
        var (starBar, congrats) = StarBar();
        var (duelBar, duel) = DuelBar();
        var (revengeNode, revenge, rays) = RevengePanel();

        var (contentNode, coinReward, regularAd, revengeAd, unlimited) = Content();
        var content = contentNode.Attach(new EmptyView());
        // The selector, the preview and both timers are grouped under this node so that one
        // EmptyView state governs them together. It fills the column, so its children keep column
        // coordinates.
        var resultsNode = new Node("ResultsArea") { Placement.Fill() };
        var resultsArea = resultsNode.Attach(new EmptyView());

        var (selectorNode, selector, send) = Selector();
        var (previewNode, preview, openSelector) = Preview();
        var (nextTimerNode, nextTimer) = Timer("NextAttackTimer", 20f, 770f);
        var (unlimitedTimerNode, unlimitedTimer) = Timer("UnlimitedAttackTimer", 280f, 770f);
        resultsNode.Add(selectorNode);
        resultsNode.Add(previewNode);
        resultsNode.Add(nextTimerNode);
        resultsNode.Add(unlimitedTimerNode);

        // The standing is added to the column and not to the results area, so the results area's
        // state doesn't reach it; it has only its own data to show or hide it.
        var (leaderboardNode, leaderboard) = LeaderboardPanel();

        var (buttonsNode, attackButtons) = AttackButtons();
        var (slideNode, slide, upgradeAnim) = SlidePanel();
        var pointerNode = Node("UpgradePointer", 300f, 838f, 220f, 36f, Label(24, TextAnchor.MiddleCenter, FillColor, text: "Upgrade your weapon!"));
        var pointer = pointerNode.Attach(new EmptyView());

        var confettiNode = new Node("Confetti") { Placement.FromTopLeft(0f, 0f, Width, 24f), new Image { Color = new Color(0.95f, 0.35f, 0.5f, 0.8f), RaycastTarget = false } };
        // The view is put on the column and only points at the strip, so switching the strip off
        // doesn't deactivate the node that the view itself lives on.
        var confetti = new AttackConfettiView { _confetti = confettiNode };
        column.AddComponent(confetti);

        // The coins' destination. Its top edge is at 37, the middle of the counter's height (12 +
        // 50 / 2), and 500 lies 30 units inside the counter's right edge at 530. Move it together
        // with the counter.
        var target = new Node("CoinsTarget") { Placement.FromTopLeft(500f, 37f, 10f, 10f) };
        var flights = new UIAnimationView { CoinsTransform = target.Transform, GoldPrefab = AnimationTemplates.CoinFlight(null), FlightMaxSpeed = 1400f, FlightAccelerationTime = 0.08f, FlightMinSpeed = 200f };
        var coinAnimation = new CoinAnimView { CoinAnim = flights };
        // Both components share one node that fills the column; CoinAnimView is what the window
        // talks to, and it drives the flights through its CoinAnim reference.
        var flightsNode = new Node("Flights") { Placement.Fill(), flights, coinAnimation };

        // The order of these calls is the order of the siblings: the confetti strip and the rays
        // come first and the coin flights last, after all the panels that the coins pass over.
        column.Add(confettiNode);
        column.Add(rays);
        column.Add(mission);
        column.Add(coinsNode);
        column.Add(target);
        column.Add(starBar);
        column.Add(duelBar);
        column.Add(revengeNode);
        column.Add(contentNode);
        column.Add(resultsNode);
        column.Add(leaderboardNode);
        column.Add(buttonsNode);
        column.Add(slideNode);
        column.Add(pointerNode);
        column.Add(flightsNode);

        // The node takes its name from the enum member, so renaming the member renames the node
        // too. Its image is a raycast target, so the dim area takes pointer input itself, while
        // the decorative images and the labels opt out.
        var root = new Node(nameof(UiPrefabType.AttackCongrats))
        {
            Placement.Fill(),
            new Image { Color = ScreenColor, RaycastTarget = true },
            column,
        };
        // All of the window's view fields are set here. A field left out would compile and then be
        // skipped silently in SetState, so check this list whenever the window gains a view.
        root.AddComponent(new AttackCongratsWindow
        {
            _congrats = congrats, _slide = slide, _attackButtons = attackButtons, _revengeProgress = duel, _content = content, _missionWidget = missionView,
            _unlimitedAttack = unlimited, _coinAnimation = coinAnimation, _coins = coins, _resultsArea = resultsArea, _messenger = selector, _preview = preview,
            _confetti = confetti, _nextAttackTimer = nextTimer, _unlimitedAttackTimer = unlimitedTimer, _revenge = revenge, _regularCoinsAd = regularAd,
            _revengeCoinsAd = revengeAd, _coinReward = coinReward, _winRays = rays, _send = send, _openSelector = openSelector, _coinsSorting = coinsSorting, _upgradeAnim = upgradeAnim,
            _upgradePointer = pointer, _leaderboard = leaderboard,
        });
        // Switched off only after everything is attached, so the finished screen stays hidden
        // until its user activates it.
        root.SetActive(false);
        return root;
    }

    private static (Node, AttackCongratsView) StarBar()
    {
        var percentage = Label(60, TextAnchor.MiddleCenter);
        // The image always covers the whole bar and FillAmount decides how much of it is drawn: 0
        // shows nothing, and 0.5 shows the left 230 of 460 units, given the usual left origin.
        var fill = new Image { Color = FillColor, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0f, RaycastTarget = false };
        var bar = new Node("Bar")
        {
            Placement.FromTopLeft(40f, 170f, 460f, 34f),
            new Image { Color = BarColor, RaycastTarget = false },
            new Node("Fill") { Placement.Fill(), fill },
        };
        // The array's length follows StarPositions, so a new threshold there gets its label and
        // mark here without further edits.
        var scores = new Label?[AttackCongratsView.StarPositions.Length];
        for (var i = 0; i < scores.Length; i++)
        {
            scores[i] = Label(22, TextAnchor.MiddleCenter);
            // The position is used as an anchor, that is, as a fraction of the bar's width: 0.5
            // would put the mark 230 units along the 460-unit bar. Values therefore need to lie
            // between 0 and 1 to stay on it.
            var x = AttackCongratsView.StarPositions[i];
            // The label hangs from the bar's lower edge with a gap of 4. The bar ends at 170 + 34
            // = 204, so the label spans 208 to 236, just where the enemy's name begins.
            bar.Add(new Node("Star" + i)
            {
                new Placement(new Vector2(x, 0f), new Vector2(x, 0f), new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(80f, 28f)),
                scores[i]!,
            });
            // The anchors run from the bottom to the top of the bar, so a height of 0 means "no
            // extra" and the mark is as tall as the bar, 3 units wide.
            bar.Add(new Node("Mark" + i) { new Placement(new Vector2(x, 0f), new Vector2(x, 1f), new Vector2(0.5f), Vector2.Zero, new Vector2(3f, 0f)), new Image { Color = Color.White, RaycastTarget = false } });
        }
        var enemyName = Label(26, TextAnchor.MiddleCenter, rich: true);
        var hit = HitBadge();
        var view = new AttackCongratsView { _percentage = percentage, _fill = fill, _enemyName = enemyName, _scorePercentages = scores, _hit = hit.GetComponent<AttackHitResponseView>() };
        var node = new Node("StarBar")
        {
            Placement.FromTopLeft(0f, 0f, Width, 340f),
            Node("Percentage", 0f, 90f, Width, 74f, percentage),
            bar,
            Node("EnemyName", 40f, 236f, 460f, 34f, enemyName),
            hit,
            view,
        };
        return (node, view);
    }

    /// <summary>
    /// The four badges lie on top of one another in a single rectangle and all start hidden, so
    /// nothing is shown until the response view turns one on.
    /// </summary>
    private static Node HitBadge()
    {
        Node Badge(string name, string text, Color color)
        {
            var badge = new Node(name) { Placement.Fill(), new Image { Color = color, RaycastTarget = false }, new Node("Text") { Placement.Fill(), Label(34, TextAnchor.MiddleCenter, text: text) } };
            badge.SetActive(false);
            return badge;
        }
        var low = Badge("Low", "Low hit", new Color(0.45f, 0.45f, 0.5f, 1f));
        var middle = Badge("Middle", "Good hit", new Color(0.2f, 0.55f, 0.3f, 1f));
        var high = Badge("High", "Great hit", new Color(0.2f, 0.4f, 0.8f, 1f));
        var perfect = Badge("Perfect", "Perfect!", new Color(0.85f, 0.65f, 0.1f, 1f));
        // The view gets the badges only as an array, so their order, from the weakest hit to the
        // perfect one, is all that tells them apart. Keep it when adding or replacing a badge.
        return new Node("HitBadge") { Placement.FromTopLeft(130f, 276f, 280f, 60f), new AttackHitResponseView { _objects = [low, middle, high, perfect] }, low, middle, high, perfect };
    }

    private static (Node, AttackRevengeProgressView) DuelBar()
    {
        var fill = new Image { Color = FillColor, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0f, RaycastTarget = false };
        var handle = new Image { Color = FillColor, RaycastTarget = false };
        var playerScore = Label(24, TextAnchor.MiddleCenter);
        var enemyScore = Label(22, TextAnchor.MiddleCenter);
        // The image belongs to the marker node itself and the score is its child, so moving the
        // node's transform carries both along. The enemy's mark is built the same way.
        var playerSlider = new Node("PlayerHandle") { Marker(new Vector2(40f, 52f)), handle, new Node("Score") { Placement.Fill(), playerScore } };
        var enemySlider = new Node("EnemyMark") { Marker(new Vector2(70f, 30f)), new Image { Color = AttackColor, RaycastTarget = false }, new Node("Score") { Placement.Fill(), enemyScore } };
        var enemyText = Label(26, TextAnchor.MiddleLeft, rich: true);
        // StartColor repeats the colour already given to the fill and the handle, so the view's
        // starting colour matches what the bar shows before any state arrives.
        var view = new AttackRevengeProgressView
        {
            _fill = fill, _handle = handle, _playerSlider = playerSlider.Transform, _enemySlider = enemySlider.Transform, _enemyText = enemyText,
            _enemyScore = enemyScore, _playerScore = playerScore, StartColor = FillColor,
        };
        var node = new Node("DuelBar")
        {
            Placement.FromTopLeft(0f, 0f, Width, 340f),
            Node("Title", 0f, 90f, Width, 60f, Label(44, TextAnchor.MiddleCenter, text: "Revenge!")),
            Node("EnemyText", 40f, 150f, 460f, 34f, enemyText),
            new Node("Bar")
            {
                Placement.FromTopLeft(40f, 220f, 460f, 34f),
                new Image { Color = BarColor, RaycastTarget = false },
                new Node("Fill") { Placement.Fill(), fill },
                enemySlider,
                playerSlider,
            },
            view,
        };
        // Hidden at first because it covers the same area as the star bar.
        node.SetActive(false);
        return (node, view);
    }

    /// <summary>
    /// Anchored to the middle of the bar's left end with a centred pivot, so a marker's horizontal
    /// position is its distance along the bar: 0 centres it on the left end, 230 on the middle and
    /// 460 on the right end.
    /// </summary>
    private static Placement Marker(Vector2 size) => new(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f), Vector2.Zero, size);

    /// <summary>
    /// The rays are returned as a separate node, not placed inside the panel, because the window
    /// toggles them with its own flag and Build adds them ahead of the panels.
    /// </summary>
    private static (Node, AttackCongratsRevengeView, Node) RevengePanel()
    {
        var title = Label(48, TextAnchor.MiddleCenter);
        // Each side is 240 wide, so they span 20 to 260 and 280 to 520, with 20 units between them
        // and at both edges.
        var (meNode, me) = Side("Me", 20f);
        var (opponentNode, opponent) = Side("Opponent", 280f);
        var view = new AttackCongratsRevengeView { _result = title, _me = me, _opponent = opponent };
        var node = new Node("Revenge")
        {
            Placement.FromTopLeft(0f, 0f, Width, 340f),
            Node("Result", 0f, 84f, Width, 64f, title),
            meNode,
            opponentNode,
            view,
        };
        node.SetActive(false);
        var rays = new Node("WinRays") { Placement.FromTopLeft(60f, 70f, 420f, 90f), new Image { Color = new Color(1f, 0.9f, 0.45f, 0.35f), RaycastTarget = false } };
        rays.SetActive(false);
        return (node, view, rays);
    }

    private static (Node, AttackRevengePlayerView) Side(string name, float x)
    {
        var percentage = Label(40, TextAnchor.MiddleCenter);
        // The node's name also selects the caption: "Me" gets a fixed "You", while another name
        // starts blank for the view to fill. Renaming the "Me" side would lose its caption.
        var playerName = Label(24, TextAnchor.MiddleCenter, rich: true, text: name == "Me" ? "You" : string.Empty);
        // The number of rows is fixed by the layout. Rows start at 110 and 146 and the second ends
        // at 180 inside a panel of 186, so a third would run past the edge; the node below also
        // lists the two rows one by one.
        var rows = new AttackRewardView[2];
        var rowNodes = new Node[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var amount = Label(26, TextAnchor.MiddleLeft);
            var icon = new Image { PreserveAspect = true, RaycastTarget = false };
            rows[i] = new AttackRewardView { _amount = amount, _icon = icon };
            rowNodes[i] = new Node("Reward" + i)
            {
                Placement.FromTopLeft(40f, 110f + i * 36f, 160f, 34f),
                rows[i],
                new Node("Icon") { Placement.FromTopLeft(0f, 2f, 30f, 30f), icon },
                new Node("Amount") { Placement.FromTopLeft(36f, 0f, 124f, 34f), amount },
            };
        }
        var group = new AttackRewardGroup { Elements = [.. rows] };
        var view = new AttackRevengePlayerView { _percentage = percentage, _name = playerName, _rewards = group };
        var node = new Node(name)
        {
            Placement.FromTopLeft(x, 150f, 240f, 186f),
            new Image { Color = SlotColor, RaycastTarget = false },
            Node("Name", 0f, 4f, 240f, 30f, playerName),
            Node("Percentage", 0f, 38f, 240f, 60f, percentage),
            new Node("Rewards") { Placement.Fill(), group, rowNodes[0], rowNodes[1] },
            view,
        };
        return (node, view);
    }

    /// <summary>
    /// Returns the node with its four views because the window feeds each from a separate part of
    /// its state. The container fills its parent, so the children's positions are column
    /// coordinates.
    /// </summary>
    private static (Node, AttackStarRewardView, AttackCoinsAdRewardView, AttackCoinsAdRewardView, AttackCongratsUnlimitedAttackView) Content()
    {
        var amount = Label(30, TextAnchor.MiddleLeft, FillColor);
        var icon = new Image { PreserveAspect = true, RaycastTarget = false };
        var row = new AttackRewardView { _amount = amount, _icon = icon };
        var prize = new Node("Prize")
        {
            Placement.Fill(),
            row,
            new Node("Icon") { Placement.FromTopLeft(10f, 8f, 34f, 34f), icon },
            new Node("Amount") { Placement.FromTopLeft(52f, 0f, 200f, 50f), amount },
        };
        var coinsWon = new Node("CoinsWon") { Placement.FromTopLeft(20f, 350f, 260f, 50f), new Image { Color = SlotColor, RaycastTarget = false }, prize };
        // The row holds the amount and the icon, while the prize node is their common parent, so
        // the view can hide the contents without touching the slot's background.
        var reward = coinsWon.Attach(new AttackStarRewardView { _reward = row, _prize = prize });

        // Both extra-coins buttons use the same rectangle, and AdButton leaves both inactive.
        // Showing the two at once would stack one over the other.
        var (regularNode, regular) = AdButton("ExtraCoins", 140f, 410f);
        var (revengeNode, revenge) = AdButton("RevengeExtraCoins", 140f, 410f);

        var offerAmount = Label(20, TextAnchor.MiddleLeft);
        var offerPrice = Label(20, TextAnchor.MiddleRight);
        var offerCurrency = Label(16, TextAnchor.MiddleRight);
        var offerTime = Label(18, TextAnchor.MiddleCenter);
        // The button's own caption stays empty because two faces are laid over it: one with the
        // time left of a running offer, the other with the amount and the price.
        var (offerNode, offerButton, _) = PanelParts.Button("UnlimitedAttacks", string.Empty, 296f, 350f, 224f, 50f, OfferColor);
        var active = new Node("Active") { Placement.Fill(), new Node("Time") { Placement.Fill(6f), offerTime } };
        // The loading mark sits inside the price node, so hiding the price as a whole hides the
        // mark with it.
        var priceLoader = Node("Loading", 60f, 0f, 36f, 50f, Label(20, TextAnchor.MiddleCenter, text: "…"));
        var priceNode = new Node("Price") { Placement.Fill(120f, 0f, 8f, 0f), offerPrice, new Node("Currency") { Placement.Fill(0f, 30f, 0f, 0f), offerCurrency }, priceLoader };
        var price = priceNode.Attach(new Vessa.Commerce.ShopPriceGroupView { _price = offerPrice, _priceLoading = priceLoader, _currency = offerCurrency });
        var inactive = new Node("Inactive") { Placement.Fill(), new Node("Amount") { Placement.Fill(8f, 0f, 90f, 0f), offerAmount }, priceNode };
        offerNode.Add(active);
        offerNode.Add(inactive);
        var offer = offerNode.Attach(new AttackCongratsUnlimitedAttackView
        {
            _amount = offerAmount, _price = price, _timeLeft = offerTime, _activePanel = active, _inactivePanel = inactive, _button = offerButton,
        });
        var node = new Node("Content") { Placement.Fill(), coinsWon, regularNode, revengeNode, offerNode };
        return (node, reward, regular, revenge, offer);
    }

    /// <summary>
    /// The button's caption doubles as the view's title, so the text comes from the view's state
    /// and is empty until then.
    /// </summary>
    private static (Node, AttackCoinsAdRewardView) AdButton(string name, float x, float y)
    {
        var (node, button, caption) = PanelParts.Button(name, string.Empty, x, y, 260f, 44f, RewardedColor, 22);
        var view = node.Attach(new AttackCoinsAdRewardView { _title = caption, _button = button });
        node.SetActive(false);
        return (node, view);
    }

    private static (Node, MessengerSelectorView, SimpleUiButton) Selector()
    {
        // The rows start at 470, 540 and 640, and the Send button shares the last one. The preview
        // bubble begins at 694, below them all, so a taller row means shifting what follows.
        var emojiRow = MessengerTemplates.EmojiRow(14f, 470f, out var emojiGroup);
        var textRow = MessengerTemplates.TextRow(14f, 540f, out var textGroup);
        var customNode = MessengerTemplates.CustomText(14f, 640f, out var custom);
        var (sendNode, sendButton, _) = PanelParts.Button("Send", "Send", 420f, 640f, 106f, 44f, HomeColor, 22);
        // Send lies under the selector's node, and so is hidden along with it, but it is returned
        // separately because the window gives it a state of its own.
        var send = sendNode.Attach(new SimpleUiButton { _button = sendButton });

        var node = new Node("Messenger") { Placement.Fill(), emojiRow, textRow, customNode, sendNode };
        var selector = node.Attach(new MessengerSelectorView { _emojiGroup = emojiGroup, _textGroup = textGroup, _customMessage = custom });
        node.SetActive(false);
        return (node, selector, send);
    }

    /// <summary>The message bubble, with a button at its corner that opens the whole selector as a popup.</summary>
    private static (Node, BasicMessageView, SimpleUiButton) Preview()
    {
        var node = MessengerTemplates.Bubble(14f, 694f, out var view);
        var (moreNode, moreButton, _) = PanelParts.Button("More", "More", 430f, 36f, 78f, 28f, HomeColor, 16);
        var more = moreNode.Attach(new SimpleUiButton { _button = moreButton });
        // The button has its own inactive flag besides the bubble's, so showing the bubble alone
        // doesn't reveal it; its own state has to do that.
        moreNode.SetActive(false);
        node.Add(moreNode);
        node.SetActive(false);
        return (node, view, more);
    }

    /// <summary>
    /// Used for both countdowns, which sit side by side at 20 and 280 with a width of 240 each.
    /// They start hidden, so an idle timer leaves no empty line.
    /// </summary>
    private static (Node, SimpleUiTimer) Timer(string name, float x, float y)
    {
        var label = Label(20, TextAnchor.MiddleLeft);
        var node = Node(name, x, y, 240f, 26f, label);
        var view = node.Attach(new SimpleUiTimer { _text = label });
        node.SetActive(false);
        return (node, view);
    }

    private static (Node, AttackCongratsAttackButtonView) AttackButtons()
    {
        // Filled by Make as a side effect, in the order of its calls: attack, rewarded attack,
        // defence. Retry is built without Make and so has no loading mark.
        var loaders = new List<Node?>();
        SimpleUiButton Make(Node parent, string name, string caption, float x, Color color)
        {
            var (node, button, _) = PanelParts.Button(name, caption, x, 0f, 160f, 64f, color, 24);
            var loader = Node("Loading", 120f, 0f, 40f, 64f, Label(24, TextAnchor.MiddleCenter, text: "…"));
            loader.SetActive(false);
            node.Add(loader);
            loaders.Add(loader);
            parent.Add(node);
            return node.Attach(new SimpleUiButton { _button = button });
        }
        var node = new Node("AttackButtons") { Placement.FromTopLeft(20f, 802f, 500f, 64f) };
        // The plain and the ad version of "attack again" share the place at 0, so the view is
        // expected to show one of them at a time.
        var attack = Make(node, "AttackAgain", "Attack again", 0f, AttackColor);
        var rewarded = Make(node, "RewardedAttackAgain", "Attack again (ad)", 0f, RewardedColor);
        var (retryNode, retryButton, _) = PanelParts.Button("Retry", "Retry", 170f, 0f, 160f, 64f, BarColor, 24);
        var retry = retryNode.Attach(new SimpleUiButton { _button = retryButton });
        // Retry's state is set here, once, because neither the attack button view nor the window
        // holds a reference to this button; no later SetState reaches it.
        retry.SetState(new SimpleUiButton.ViewData(AttackCongratsController.EventRetry, false));
        node.Add(retryNode);
        var defence = Make(node, "RewardedDefence", "Defence (ad)", 340f, OfferColor);
        // The list is copied into a new collection at this point, so this line must stay after the
        // last call to Make, or that button's mark would be missing.
        var view = node.Attach(new AttackCongratsAttackButtonView { _attack = attack, _rewardedAttack = rewarded, _rewardedDefence = defence, _loaders = [.. loaders] });
        return (node, view);
    }

    private static (Node, AttackSlideButtonView, UpgradeAnimationView) SlidePanel()
    {
        var (homeNode, homeButton, _) = PanelParts.Button("Home", "Home", 20f, 0f, 200f, 70f, HomeColor, 28);
        var home = homeNode.Attach(new SimpleUiButton { _button = homeButton });
        var loader = Node("Loading", 160f, 0f, 60f, 70f, Label(28, TextAnchor.MiddleCenter, text: "…"));
        loader.SetActive(false);
        homeNode.Add(loader);

        var (upgradeNode, upgradeButton, _) = PanelParts.Button("Upgrade", string.Empty, 236f, 0f, 284f, 70f, OfferColor, 20);
        var cost = Label(20, TextAnchor.MiddleRight);
        var power = Label(22, TextAnchor.MiddleLeft, rich: true);
        // The two captions take the same place above the cost, one for paying with coins and one
        // for watching an advert. Only the coin caption starts visible.
        var normal = Node("Coins", 150f, 4f, 126f, 30f, Label(16, TextAnchor.MiddleRight, text: "coins"));
        var ads = Node("Advert", 150f, 4f, 126f, 30f, Label(16, TextAnchor.MiddleRight, text: "watch an ad"));
        ads.SetActive(false);
        upgradeNode.Add(Node("Power", 10f, 4f, 150f, 62f, power));
        upgradeNode.Add(Node("Cost", 150f, 34f, 126f, 32f, cost));
        upgradeNode.Add(normal);
        upgradeNode.Add(ads);
        // This component has to be added before the next statement, which finds it again with
        // GetComponent; the other way round, the upgrade view would get no button.
        upgradeNode.AddComponent(new SimpleUiButton { _button = upgradeButton });
        var upgrade = upgradeNode.Attach(new AttackUpgradeButtonView { _button = upgradeNode.GetComponent<SimpleUiButton>(), _cost = cost, _power = power, _normalState = normal, _adsState = ads });
        var upgradeAnim = upgradeNode.Attach(new UpgradeAnimationView());

        var rect = new Node("Slide") { Placement.FromTopLeft(0f, 880f, Width, 70f), homeNode, upgradeNode };
        // The view receives the transform of the very node it is attached to, so moving it moves
        // both buttons and their contents as one panel.
        var view = rect.Attach(new AttackSlideButtonView { _home = home, _upgrade = upgrade, _slide = rect.Transform, _loader = loader });
        return (rect, view, upgradeAnim);
    }

    /// <summary>The friends' standing beside the selector: a row each of rank (a medal for the first three), name and stars.</summary>
    private static (Node, AttackLeaderboardSimpleGroup) LeaderboardPanel()
    {
        // Fetched once outside the loop, so the rows share the same three medal images.
        var medals = Vessa.Social.LeaderboardTemplates.Medals();
        var node = new Node("Leaderboard") { Placement.FromTopLeft(404f, 470f, 124f, 164f) };
        var rows = new List<UIView>();
        // The row count belongs to the controller, but the space is fixed here: rows are 52 high
        // and 56 apart, so three end at 112 + 52 = 164, the panel's full height. A fourth would
        // reach down to 690 in the column and run into Send at 640.
        for (var i = 0; i < AttackCongratsController.LeaderboardRows; i++)
        {
            var me = new Node("Me") { Placement.Fill(), new Image { Color = new Color(1f, 0.84f, 0.45f, 0.3f), RaycastTarget = false } };
            var medal = new Image { RaycastTarget = false };
            var position = Label(16, TextAnchor.MiddleCenter);
            var name = Label(15, TextAnchor.MiddleLeft, rich: true);
            var stars = Label(15, TextAnchor.MiddleLeft, FillColor);
            var button = new Kiln.Controls.Button();
            // The entry is the general small leaderboard row reused: its ticket count label shows
            // the stars here. The medal and the position number share the left cell, so a row has
            // room for one of them.
            var entry = new Vessa.Social.SmallLeaderboardEntry
            {
                _mePanel = me, _medal = medal, _position = position, _playerName = name, _ticketCount = stars, _button = button,
                _goldMedal = medals.Gold, _silverMedal = medals.Silver, _bronzeMedal = medals.Bronze,
            };
            node.Add(new Node("Row" + i)
            {
                Placement.FromTopLeft(0f, i * 56f, 124f, 52f),
                new Image { Color = SlotColor, RaycastTarget = true },
                button,
                me,
                new Node("Medal") { Placement.FromTopLeft(2f, 13f, 26f, 26f), medal },
                Node("Position", 0f, 0f, 30f, 52f, position),
                Node("Name", 32f, 2f, 90f, 26f, name),
                Node("Stars", 32f, 26f, 90f, 24f, stars),
                entry,
            });
            rows.Add(entry);
        }
        // The entries are passed from the top row to the bottom one, so the order of the data
        // decides who stands where.
        var group = node.Attach(new AttackLeaderboardSimpleGroup { Elements = rows });
        node.SetActive(false);
        return (node, group);
    }

    /// <summary>
    /// Shorthand for a node with one component at a fixed place, measured from the parent's top
    /// left corner, not from the screen's.
    /// </summary>
    private static Node Node(string name, float x, float y, float width, float height, Component component) =>
        new(name) { Placement.FromTopLeft(x, y, width, height), component };

    /// <summary>
    /// Labels never take pointer input, so a press on a caption reaches the button beneath it. The
    /// colour is nullable because Color.White can't be a default argument; null stands for white.
    /// </summary>
    private static Label Label(int size, TextAnchor anchor, Color? color = null, bool rich = false, string text = "") => new()
    {
        Text = text,
        FontSize = size,
        Alignment = anchor,
        Color = color ?? Color.White,
        RaycastTarget = false,
        RichText = rich,
    };
}
