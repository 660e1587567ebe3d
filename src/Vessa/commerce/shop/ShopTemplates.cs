/*
 * Builds the node trees of the shop page and of three popups in code, and wires each view to the
 * very labels, buttons and images placed in its tree. Popups share one shell from Popup, and
 * BuyButton supplies the price button for both shop cards and popup rows. Each builder creates the
 * leaf components first, hands them to a view, and gives the views to the window component last.
 * Cards and rows are built in fixed numbers and start without amounts or prices, which the views
 * fill in when they render. Popups come back inactive, while the page comes back active.
 */
using System.Numerics;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.UI;
using qmx.strategy.localization;
using Vessa.Navigation;
using Vessa.UI;

namespace Vessa.Commerce;

/// <summary>
/// The shop section's page in placeholder art: the page title, then a vertical scroll of the bullet
/// group and the coin group, each a column of item cards with a price button. The cards stand in
/// the middle of the page, so its colour shows along both edges.
/// </summary>
public static class ShopTemplates
{
    public const int BulletRows = 6;
    /// <summary>
    /// ShopController adds the advert after the coin packs, so seven cards hold at most six packs
    /// and the advert.
    /// </summary>
    public const int CoinRows = 7;
    /// <summary>
    /// BuildItem's inner positions rely on this width: the texts end at 16 + 230 = 246, and the 140
    /// wide button, 12 from the right edge, begins at 400 - 152 = 248. A narrower card would make
    /// them overlap.
    /// </summary>
    public const float CardWidth = 400f;
    public const float CardHeight = 96f;
    /// <summary>
    /// The page title takes 40 to 100 from the top, so the scroll begins 20 below it.
    /// </summary>
    public const float ScrollTop = 120f;

    public const string ScrollName = "ShopScroll";
    public const string ContentName = "Content";
    public const string BulletsName = "Bullets";
    public const string CoinsName = "Coins";
    public const string ItemPrefix = "Item";
    public const string BuyName = "Buy";
    public const string AdTitleKey = "ShopAdTitle";
    public const string AdButtonKey = "ShopAdButton";
    public const string BulletsHeaderKey = "ShopBulletsHeader";
    public const string CoinsHeaderKey = "ShopCoinsHeader";

    public static readonly Color CardColor = new(0.16f, 0.11f, 0.07f, 0.85f);
    public static readonly Color BuyColor = new(0.3f, 0.62f, 0.3f);
    public static readonly Color AdColor = new(0.22f, 0.45f, 0.75f);
    public static readonly Color AmountColor = new(1f, 0.86f, 0.35f);

    public static readonly Color PopupColor = new(0.3f, 0.2f, 0.12f, 1f);
    public static readonly Color SuccessColor = new(0.18f, 0.42f, 0.3f, 1f);
    public static readonly Color CloseColor = new(0.75f, 0.25f, 0.2f);

    public const string OutOfCoinsTitleKey = "OutOfCoinsTitle";
    public const string OutOfBulletsTitleKey = "OutOfBulletsTitle";
    public const string PurchaseSuccessTitleKey = "PurchaseSuccessTitle";
    /// <summary>
    /// A localization key; CollectName has the same text but names a node, so either can change
    /// without the other.
    /// </summary>
    public const string CollectKey = "Collect";
    public const string CloseName = "Close";
    public const string AdButtonName = "AdButton";
    public const string CollectName = "Collect";

    /// <summary>Registers the two short-of popups and the purchase success popup under their kinds' window paths.</summary>
    public static void Register(Kiln.Resources.TemplateRegistry registry)
    {
        // The registry gets a factory for each path, and the template it makes wraps a Build
        // method. Captions are looked up inside that method, so they are in the language in force
        // when it runs.
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register(Wired.WindowTemplates.PathOf(UiPrefabType.OutOfCoins), static () => new Kiln.Resources.DelegateTemplate(BuildOutOfCoins));
        registry.Register(Wired.WindowTemplates.PathOf(UiPrefabType.OutOfBullets), static () => new Kiln.Resources.DelegateTemplate(BuildOutOfBullets));
        registry.Register(Wired.WindowTemplates.PathOf(UiPrefabType.PurchaseSuccess), static () => new Kiln.Resources.DelegateTemplate(BuildPurchaseSuccess));
    }

    public static Node BuildOutOfCoins()
    {
        // Of the panel's 600 height, the rows take 100 to 448 and the advert button 470 to 560,
        // which leaves 40 below. Moving either part means checking these sums again.
        var (root, panel) = Popup(UiPrefabType.OutOfCoins, OutOfCoinsTitleKey, 480f, 600f);
        var group = OutOfItemRows(panel, 100f);
        var amount = new Label { FontSize = 30, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false };
        var button = new ButtonDelegate();
        // The view and the node tree below must share the same button and label objects; a view
        // given others would drive components that are not on screen.
        var adView = new OutOfItemAdView { _button = button, _amount = amount };
        panel.Add(new Node(AdButtonName)
        {
            Placement.FromTopLeft(90f, 470f, 300f, 90f),
            new Image { Color = AdColor, RaycastTarget = true },
            button,
            adView,
            new Node("Caption") { Placement.FromTopLeft(0f, 6f, 300f, 36f), new Label { Text = Localization.Instance.GetValue(AdTitleKey), FontSize = 24, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false } },
            new Node("Amount") { Placement.FromTopLeft(0f, 40f, 300f, 44f), amount },
        });
        root.AddComponent(new OutOfCoinsWindow { _coinGroup = group, _adView = adView });
        return root;
    }

    public static Node BuildOutOfBullets()
    {
        // With no advert button the panel can be 120 shorter than the coin popup; the rows end at
        // 448 of 480.
        var (root, panel) = Popup(UiPrefabType.OutOfBullets, OutOfBulletsTitleKey, 480f, 480f);
        var group = OutOfItemRows(panel, 100f);
        root.AddComponent(new OutOfBulletsWindow { _viewGroup = group });
        return root;
    }

    public static Node BuildPurchaseSuccess()
    {
        var (root, panel) = Popup(UiPrefabType.PurchaseSuccess, PurchaseSuccessTitleKey, 440f, 460f, SuccessColor);
        var group = new PurchaseSuccessItemGroup();
        var lines = new Node("Items") { Placement.FromTopLeft(40f, 100f, 360f, 200f) };
        // Rows stand 66 apart, so the third begins at 132 and ends at 192, inside the 200 high
        // list. A fourth would end at 258, past the list, though still above the collect button at
        // 350.
        for (var i = 0; i < 3; i++)
        {
            var icon = new Image { PreserveAspect = true, RaycastTarget = false };
            var amount = new Label { FontSize = 30, Alignment = TextAnchor.MiddleLeft, Color = Color.White, RaycastTarget = false };
            var item = new PurchaseSuccessItem { _amount = amount, _icon = icon };
            // Elements are added in the order the rows stand, so index 0 is the top line.
            group.Elements.Add(item);
            lines.Add(new Node(ItemPrefix + i)
            {
                Placement.FromTopLeft(0f, i * 66f, 360f, 60f),
                new Image { Color = new Color(0f, 0f, 0f, 0.25f), RaycastTarget = false },
                item,
                new Node("Icon") { Placement.FromTopLeft(10f, 6f, 48f, 48f), icon },
                new Node("Amount") { Placement.FromTopLeft(70f, 0f, 280f, 60f), amount },
            });
        }
        lines.AddComponent(group);
        panel.Add(lines);
        var collect = new ButtonDelegate();
        var view = new PurchaseSuccessView { _button = collect };
        panel.Add(new Node(CollectName)
        {
            Placement.FromTopLeft(120f, 350f, 200f, 70f),
            new Image { Color = BuyColor, RaycastTarget = true },
            collect,
            view,
            new Node("Caption") { Placement.Fill(), new Label { Text = Localization.Instance.GetValue(CollectKey), FontSize = 28, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false } },
        });
        // The window goes on the root, which Popup has already made inactive, and is given its
        // views in the same step that adds it.
        root.AddComponent(new PurchaseSuccessWindow { _rewardView = view, _purchaseSuccessItemGroup = group });
        return root;
    }

    /// <summary>Three pack rows under the title, each with its amount and a price button.</summary>
    private static OutOfItemViewGroup OutOfItemRows(Node panel, float top)
    {
        var group = new OutOfItemViewGroup();
        // The height is written for three rows while the loop runs to OutOfItems.MaxItems, so the
        // two must agree. A row is 104 high in a step of 116, leaving 12 between rows; more rows
        // would also need taller panels in both callers.
        var rows = new Node("Items") { Placement.FromTopLeft(30f, top, 420f, 3 * 116f) };
        for (var i = 0; i < OutOfItems.MaxItems; i++)
        {
            var amount = new Label { FontSize = 30, Alignment = TextAnchor.MiddleLeft, Color = AmountColor, RaycastTarget = false };
            // The button sits 12 from the right edge of whatever holds it, so in a 420 wide row it
            // begins at 268, clear of the amount, which ends at 256.
            var (buy, button, priceView) = BuyButton();
            var view = new OutOfItemView { _amount = amount, _buyButton = button, _priceGroupView = priceView };
            group.Elements.Add(view);
            rows.Add(new Node(ItemPrefix + i)
            {
                Placement.FromTopLeft(0f, i * 116f, 420f, 104f),
                new Image { Color = CardColor, RaycastTarget = false },
                view,
                new Node("Amount") { Placement.FromTopLeft(16f, 0f, 240f, 104f), amount },
                buy,
            });
        }
        rows.AddComponent(group);
        panel.Add(rows);
        return group;
    }

    /// <summary>A centred panel with a title and a close button over a clear full-screen root; the window goes on the root.</summary>
    private static (Node Root, Node Panel) Popup(UiPrefabType kind, string titleKey, float width, float height, Color? color = null)
    {
        var close = new ButtonDelegate();
        // Anchors and pivot at one half keep the panel in the middle at any screen size. The close
        // button is placed from the width: at 480 it runs from 416 to 468, 12 from the right edge,
        // and it keeps that margin in the 440 wide success popup.
        var panel = new Node("Panel")
        {
            new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(width, height)),
            new Image { Color = color ?? PopupColor, RaycastTarget = true },
            new Node(NavigationTemplates.TitleName)
            {
                Placement.FromTopLeft(0f, 20f, width, 60f),
                new Label { Text = Localization.Instance.GetValue(titleKey), FontSize = 36, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false },
            },
            new Node(CloseName)
            {
                Placement.FromTopLeft(width - 64f, 12f, 52f, 52f),
                new Image { Color = CloseColor, RaycastTarget = true },
                close,
                new CloseButtonView { _button = close },
                new Node("X") { Placement.Fill(), new Label { Text = "X", FontSize = 30, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false } },
            },
        };
        var root = new Node(kind.ToString()) { Placement.Fill(), panel };
        // Popups start hidden, so building one does not show it; whoever opens the window has to
        // activate the root.
        root.SetActive(false);
        return (root, panel);
    }

    /// <summary>The shop page of the pager, named <paramref name="name"/>, over a background of <paramref name="color"/>.</summary>
    public static Node BuildPage(string name, Color color)
    {
        // The groups come first because the scroll view needs their transforms and the window
        // needs their view groups.
        var bullets = BuildGroup(BulletsName, BulletRows, out var bulletGroup);
        var coins = BuildGroup(CoinsName, CoinRows, out var coinGroup);
        // Stretched across the top with no height of its own: FitToContent sets the height from
        // the headers and groups. The pivot at the top edge makes it grow downward, so an anchored
        // Y of 0 shows the top, which is the lower bound ShopScrollView clamps to.
        var content = new Node(ContentName)
        {
            new Placement(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero),
            new VerticalLayoutGroup
            {
                ChildControlWidth = true, ChildControlHeight = true, ChildForceExpandWidth = true, ChildForceExpandHeight = false,
                Spacing = 10f, Padding = new RectOffset(0, 0, 0, 24), ChildAlignment = TextAnchor.UpperCenter,
            },
            new FitToContent { VerticalFit = FitToContent.FitMode.PreferredSize },
            Header("BulletsHeader", BulletsHeaderKey),
            bullets,
            Header("CoinsHeader", CoinsHeaderKey),
            coins,
        };
        // The same object serves as _scroll and _scrollScript below, so when ShopScrollView
        // switches dragging off it disables this very component.
        var drag = new ScrollRectEx { Content = content.Transform, Horizontal = false, Vertical = true, MovementType = Kiln.Controls.MovementType.Clamped };
        // Must stand on the scroll node, not on the content, because it reads its own transform's
        // height as the visible height. With all cards shown, the coin group's centre lies 1094
        // down a content 1478 high; in a view 800 high, centring asks for 1094 - 400 = 694, which
        // is clamped to 1478 - 800 = 678.
        var scrollView = new ShopScrollView { _scroll = drag, _content = content.Transform, _bullets = bullets.Transform, _coins = coins.Transform, _scrollScript = drag };
        var scroll = new Node(ScrollName)
        {
            Placement.Fill(0f, ScrollTop, 0f, 0f),
            // Catches drags between the cards.
            new Image { Color = new Color(0f, 0f, 0f, 0f), RaycastTarget = true },
            new RectMask(),
            drag,
            scrollView,
            content,
        };
        var title = new Label { Text = SectionTitles.Of(UiPrefabType.Shop), FontSize = 44, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false };
        // The title's placement has width 0, but its right anchor is moved to 1, so it spans the
        // whole page and stays centred at any width.
        return new Node(name)
        {
            Placement.Fill(),
            new ShopWindow { _bulletGroup = bulletGroup, _coinGroup = coinGroup, _shopScroll = scrollView },
            new Image { Color = color, RaycastTarget = true },
            new Node(NavigationTemplates.TitleName) { Placement.FromTopLeft(0f, 40f, 0f, 60f) with { AnchorMax = new Vector2(1f, 1f), Pivot = new Vector2(0.5f, 1f) }, title },
            scroll,
        };
    }

    /// <summary>
    /// The content's layout group controls child heights, so the LayoutElement's 44 is what holds
    /// the header open; the same height in the placement would not be enough.
    /// </summary>
    private static Node Header(string name, string key) => new(name)
    {
        Placement.FromTopLeft(0f, 0f, CardWidth, 44f),
        new LayoutElement { PreferredHeight = 44f },
        new Label { Text = Localization.Instance.GetValue(key), FontSize = 30, Alignment = TextAnchor.MiddleCenter, Color = AmountColor, RaycastTarget = false },
    };

    /// <summary>A column of <paramref name="rows"/> cards; the group centres them and takes the height of those shown.</summary>
    private static Node BuildGroup(string name, int rows, out ShopItemViewGroup group)
    {
        group = new ShopItemViewGroup();
        // Child widths are left alone, so cards keep CardWidth and stand centred, while heights
        // come from each card's LayoutElement. Six cards make 6 * 96 + 5 * 8 = 616, seven make
        // 720.
        var node = new Node(name)
        {
            // Centred pivot: the scroll view centres a focused group by its anchored position.
            new Placement(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero),
            new VerticalLayoutGroup { ChildControlWidth = false, ChildControlHeight = true, ChildForceExpandWidth = false, ChildForceExpandHeight = false, Spacing = 8f, ChildAlignment = TextAnchor.UpperCenter },
        };
        for (var i = 0; i < rows; i++)
        {
            var item = BuildItem(ItemPrefix + i, out var view);
            // The view and its card are added in the same turn, which keeps the order of Elements
            // equal to the order on screen.
            group.Elements.Add(view);
            node.Add(item);
        }
        node.AddComponent(group);
        return node;
    }

    /// <summary>A green button at the right of a card: the store's price, the loading mark and a game-currency cost.</summary>
    private static (Node Node, ButtonDelegate Button, ShopPriceGroupView View) BuyButton()
    {
        var price = new Label { FontSize = 26, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RichText = true, RaycastTarget = false };
        // Disabled until ShopPriceGroupView renders a cost that is not empty, so a pack sold by
        // the store shows only its price.
        var currency = new Label { FontSize = 20, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false, Enabled = false };
        var loading = new Node("Loading")
        {
            Placement.Fill(),
            new Label { Text = Localization.Instance.GetValue(ShopOffers.LoadingKey), FontSize = 20, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false },
        };
        loading.SetActive(false);
        // The view stands on the PriceGroup node rather than on the button's. ShopItemView turns
        // that node off for the advert, and the button around it stays visible and can still be
        // tapped.
        var priceView = new ShopPriceGroupView { _price = price, _priceLoading = loading, _currency = currency };
        var button = new ButtonDelegate();
        // Price, cost and loading mark all fill the same area; the view's Render decides which
        // show. While a row is loading, the price text is emptied and disabled and the mark is
        // switched on.
        var buy = new Node(BuyName)
        {
            new Placement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(140f, 60f)),
            new Image { Color = BuyColor, RaycastTarget = true },
            button,
            new Node("PriceGroup")
            {
                Placement.Fill(),
                priceView,
                new Node("Price") { Placement.Fill(), price },
                new Node("Cost") { Placement.Fill(), currency },
                loading,
            },
        };
        return (buy, button, priceView);
    }

    private static Node BuildItem(string name, out ShopItemView view)
    {
        var amount = new Label { FontSize = 34, Alignment = TextAnchor.MiddleLeft, Color = AmountColor, RaycastTarget = false };
        var title = new Label { FontSize = 22, Alignment = TextAnchor.MiddleLeft, Color = Color.White, RaycastTarget = false };
        var adMark = new Node("Advert")
        {
            Placement.Fill(),
            new Image { Color = AdColor, RaycastTarget = false },
            new Label { Text = Localization.Instance.GetValue(AdButtonKey), FontSize = 26, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false },
        };
        // Hidden until ShopItemView renders an advert item, so an unfilled card does not look like
        // one.
        adMark.SetActive(false);
        var (buy, button, priceView) = BuyButton();
        // Added after PriceGroup, so it draws over it. Its image and label take no raycasts, so a
        // tap reaches the same button and sends the same event as a pack; ShopController tells
        // them apart by the item's Ad flag.
        buy.Add(adMark);
        view = new ShopItemView { _amount = amount, _title = title, _buyButton = button, _priceGroupView = priceView, _adMark = adMark, _adTitle = Localization.Instance.GetValue(AdTitleKey) };
        // The size is given twice on purpose of layout: the group leaves widths to the placement
        // but takes heights from the LayoutElement, so both must follow the card constants.
        return new Node(name)
        {
            new Placement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(CardWidth, CardHeight)),
            new LayoutElement { PreferredWidth = CardWidth, PreferredHeight = CardHeight },
            new Image { Color = CardColor, RaycastTarget = false },
            view,
            new Node("Amount") { Placement.FromTopLeft(16f, 8f, 230f, 50f), amount },
            new Node("Title") { Placement.FromTopLeft(16f, 56f, 230f, 32f), title },
            buy,
        };
    }
}
