/*
 * Builds the store's object tree in code and wires its parts into the fields of the
 * StoreUIController on the canvas root. Register files four builders under their keys, and Build
 * fetches the tile, page and dot templates through Templates.Get to hand them to the controller.
 * Build makes the veil first and then, inside the safe area, the preview, the coin counter, the
 * close button and the lower panel, so later parts lie over earlier ones. Most buttons call static
 * handlers of StoreUIController; tabs and tiles call their own component instead.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Store;

namespace Unpark.Game.Prefabs;

/// <summary>
/// The store screen, laid out for a 1080 × 1920 portrait screen: a dark veil that closes the
/// store when tapped, the coloured circle with the preview in front of a soft shine in the upper
/// half, the coin counter and the close button at the top, and the lower panel with the two tabs,
/// the page area with its dots, and the unlock-random and get-coins buttons. Also the templates of
/// a tile, a page and a page dot, which the screen pools.
/// </summary>
public static class StoreUiTemplate
{
    /// <summary>
    /// Keys under which Register files the builders and Build looks up the three pooled parts.
    /// </summary>
    public const string TEMPLATE = "UI/Store", ITEM_TEMPLATE = "UI/Store Item", PAGE_TEMPLATE = "UI/Store Page", DOT_TEMPLATE = "UI/Page Dot";

    /// <summary>Above the game UI, below the black fade.</summary>
    public const int CANVAS_ORDER = 50;

    /// <summary>Height of the lower panel and how far it reaches below the screen (hiding its lower corners).</summary>
    public const float PANEL_HEIGHT = 1080, PANEL_SINK = 60;
    /// <summary>Anchored y (from the top) of the circle and the preview.</summary>
    public const float PREVIEW_Y = -600;
    /// <summary>A tile of the grid, the gaps between tiles, and tiles per row.</summary>
    public static readonly Vector2 TileSize = new(230, 250), TileSpacing = new(20, 24);
    /// <summary>
    /// Sets both the width of a page and the column count of its grid, so the two cannot drift
    /// apart.
    /// </summary>
    public const int TILES_PER_ROW = 4;

    static readonly Color Ink = Color.FromBytes(38, 44, 66);
    static readonly Color Muted = Color.FromBytes(120, 128, 150);
    static readonly Color Veil = new(0.05f, 0.07f, 0.18f, 0.72f);
    static readonly Color Pill = new(0.05f, 0.08f, 0.2f, 0.42f);
    /// <summary>
    /// Marks the selected tab as well as the outline of a selected tile.
    /// </summary>
    static readonly Color Accent = Color.FromBytes(255, 150, 60);
    static readonly Color TabNeutral = Color.FromBytes(232, 235, 243);
    static readonly Color Unlock = Color.FromBytes(72, 196, 110);
    static readonly Color Coins = Color.FromBytes(150, 90, 240);
    static readonly Color Close = Color.FromBytes(230, 86, 86);

    /// <summary>
    /// Draws a white cross whose shape lies only in the alpha, so the icon's colour can tint it.
    /// Each pixel gets a signed distance to the shape, negative inside, which is turned into
    /// coverage.
    /// </summary>
    static readonly Sprite Cross = Sprite.Generate("icon close", 96, 96, (x, y) =>
    {
        // Maps pixel centres to -1 to 1, so one unit is 48 pixels.
        var p = new Vector2((x + 0.5f) / 48f - 1, (y + 0.5f) / 48f - 1);
        // The difference and the sum of the coordinates, times 0.7071, are the distances to the
        // two diagonals. The smaller one joins both bars, and subtracting 0.13 gives each bar that
        // half width.
        float d = MathF.Min(MathF.Abs(p.X - p.Y), MathF.Abs(p.X + p.Y)) * 0.7071f - 0.13f;
        // The larger of two distances is their intersection: it cuts the bars off at a square
        // reaching 0.62 from the centre.
        d = MathF.Max(d, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) - 0.62f);
        // Multiplying by 48 turns the distance into pixels, which makes the edge one pixel soft:
        // alpha is 0.5 on the outline, 1 from half a pixel inside and 0 from half a pixel outside.
        return new Color(1, 1, 1, Mathf.Clamp01(0.5f - d * 48f));
    });

    static readonly Sprite Glow = Sprite.Generate("store shine", 128, 128, (x, y) =>
    {
        // Distance from the centre as a share of the half width: 0 in the middle, 1 at the edge,
        // and above 1 in the corners, where the clamp gives alpha 0.
        float r = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(64)) / 64f;
        // The square of this is used as alpha, so the glow fades quickly and ends without a
        // visible rim: halfway out, 0.5 becomes 0.25.
        float a = Mathf.Clamp01(1 - r);
        return new Color(1, 1, 1, a * a);
    });

    /// <summary>
    /// Must run before anything asks for the store by its key. The parts come before the screen
    /// because Build looks them up.
    /// </summary>
    public static void Register()
    {
        Templates.Register(ITEM_TEMPLATE, BuildItem);
        Templates.Register(PAGE_TEMPLATE, BuildPage);
        Templates.Register(DOT_TEMPLATE, BuildDot);
        Templates.Register(TEMPLATE, Build);
    }

    /// <summary>
    /// Returns the canvas root, with every reference the controller gets from this class already
    /// set.
    /// </summary>
    static GameObject Build()
    {
        var (canvas, _) = UiKit.PortraitCanvas("Store Canvas", null, CANVAS_ORDER);
        var root = canvas.GameObject;
        var store = root.AddComponent<StoreUIController>();
        store.storeCanvas = canvas;
        store.storeCanvasRect = root.Rect();
        store.storeItemTemplate = Templates.Get(ITEM_TEMPLATE);
        store.pageTemplate = Templates.Get(PAGE_TEMPLATE);
        store.pageDotTemplate = Templates.Get(DOT_TEMPLATE);
        // The store starts closed. Only the canvas is switched off, not its object, so opening the
        // store means enabling the canvas again.
        canvas.Enabled = false;

        // Added to the root rather than to the safe area, so it covers the whole screen, and added
        // first, so it catches only the taps that nothing above it takes.
        var veil = UiKit.Panel("Background Close Button", root.Transform, Veil, 0);
        veil.RectTransform.Stretch();
        store.backgroundCloseButton = veil.GameObject.AddComponent<Button>();
        store.backgroundCloseButton.OnClick.AddListener(StoreUIController.CloseStoreButton);

        var safe = UiKit.Rect("Safe Area", root.Transform);
        safe.Stretch();
        store.safeArea = safe;

        // The circle takes taps too, so that a tap on the preview does not close the store.
        var circle = UiKit.Icon("Store Background", safe.Transform, UiKit.Disc, Color.White);
        circle.RaycastTarget = true;
        UiKit.Place(circle.RectTransform, new Vector2(0.5f, 1), new Vector2(0, PREVIEW_Y), new Vector2(780));
        store.storeBackground = circle;

        // Holds both the glow and the preview, so moving, scaling or fading this one object
        // through its CanvasGroup affects the two together.
        var shine = UiKit.Rect("Shine", safe.Transform);
        UiKit.Place(shine, new Vector2(0.5f, 1), new Vector2(0, PREVIEW_Y), new Vector2(760));
        store.shineTransform = shine;
        store.shineCanvasGroup = shine.GameObject.AddComponent<CanvasGroup>();
        var glow = UiKit.Icon("Glow", shine.Transform, Glow, new Color(1, 1, 1, 0.55f));
        glow.RectTransform.Stretch();
        // Starts fully transparent, so the placeholder disc is not seen until the image gets
        // another colour.
        var preview = UiKit.Icon("Preview", shine.Transform, UiKit.Disc, new Color(1, 1, 1, 0));
        UiKit.Place(preview.RectTransform, new Vector2(0.5f), Vector2.Zero, new Vector2(660));
        store.previewImage = preview;

        BuildCoinsPanel(safe.Transform, store);

        var close = UiKit.Button("Close Button", safe.Transform, "", Close, new Vector2(112));
        // The pivot is the middle of the right edge: the button ends 40 from the right and is
        // centred 100 down, level with the coin counter.
        UiKit.Place(close.RectTransform()!, new Vector2(1, 1), new Vector2(-40, -100), new Vector2(112), new Vector2(1, 0.5f));
        UiKit.Place(UiKit.Icon("Icon", close.Transform, Cross, Color.White).RectTransform, new Vector2(0.5f), Vector2.Zero, new Vector2(64));
        close.OnClick.AddListener(StoreUIController.CloseStoreButton);
        store.closeButton = close;
        store.closeButtonTransform = close.RectTransform();

        BuildPanel(safe.Transform, store);
        return root;
    }

    /// <summary>
    /// Builds the counter in the upper left corner and gives the controller its transform, icon and
    /// text. The amount is a placeholder until the text is set.
    /// </summary>
    static void BuildCoinsPanel(Transform parent, StoreUIController store)
    {
        var pill = UiKit.Panel("Coins Panel", parent, Pill, 50);
        UiKit.Place(pill.RectTransform, new Vector2(0, 1), new Vector2(40, -100), new Vector2(320, 100), new Vector2(0, 0.5f));
        pill.RaycastTarget = false;
        var icon = UiKit.Icon("Coin Icon", pill.Transform, PanelTemplate.CoinIcon, Color.White);
        UiKit.Place(icon.RectTransform, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(80), new Vector2(0, 0.5f));
        var text = UiKit.Label("Coins Text", pill.Transform, "0", 58, Color.White, TextAnchor.MiddleLeft, shadow: true);
        // Lets a long amount run past its box of 190 instead of wrapping to a second line.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        UiKit.Place(text.RectTransform, new Vector2(0, 0.5f), new Vector2(112, 0), new Vector2(190, 100), new Vector2(0, 0.5f));
        store.coinsPanelTransform = pill.Transform;
        store.coinsIcon = icon.RectTransform;
        store.coinsAmountText = text;
    }

    /// <summary>
    /// Builds the lower panel from top to bottom: tabs, page area, dots, buttons. Offsets are
    /// measured from the panel's top edge, except those of the two buttons, which are measured from
    /// its bottom.
    /// </summary>
    static void BuildPanel(Transform parent, StoreUIController store)
    {
        var panel = UiKit.Panel("Store Panel", parent, Color.White, 64, shadow: 0);
        // Of the 1080 units of height, 60 hang below the parent's bottom edge, so 1020 are
        // visible.
        UiKit.Place(panel.RectTransform, new Vector2(0.5f, 0), new Vector2(0, -PANEL_SINK), new Vector2(1080, PANEL_HEIGHT), new Vector2(0.5f, 0));
        store.storePanel = panel.RectTransform;
        store.storePanelCanvasGroup = panel.GameObject.AddComponent<CanvasGroup>();

        // The page area takes the drags; the tiles on it take the taps.
        var area = UiKit.Panel("Drag Panel", panel.Transform, Color.Clear, 0);
        // Spans 150 to 770 below the panel's top; the buttons begin at 785.
        UiKit.Place(area.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(1080, 620), new Vector2(0.5f, 1));
        area.GameObject.AddComponent<StoreDragPanel>().storeController = store;
        var holder = UiKit.Rect("Pages Holder", area.Transform);
        UiKit.Place(holder, new Vector2(0.5f, 1), new Vector2(0, StoreUIController.PAGES_HOLDER_Y), new Vector2(1080, 560));
        store.pagesHolderTransform = holder;

        // Tabs 470 wide at -255 and 255 leave a gap of 40 in the middle. The order in which they
        // are added is their order in tabsList.
        store.tabsList.Add(Tab(panel.Transform, "CARS", StoreProductType.CharacterSkin, -255));
        store.tabsList.Add(Tab(panel.Transform, "PLACES", StoreProductType.EnvironmentSkin, 255));

        var dots = UiKit.Rect("Page Dots", panel.Transform);
        UiKit.Place(dots, new Vector2(0.5f, 1), new Vector2(0, -765), new Vector2(10, 36));
        // The row's width of 10 is only a start: the fitter resizes it to its content, and the
        // centred anchor keeps it in the middle. Three dots of 30 with gaps of 26 take 142.
        var row = dots.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 26;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        dots.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        store.pageDotsHolderTransform = dots.Transform;

        var unlock = UiKit.Button("Unlock Random Button", panel.Transform, "", Unlock, new Vector2(450, 170));
        // Adding PANEL_SINK makes up for the hidden strip, so the button's centre is 150 above the
        // parent's bottom edge whatever the sink is.
        UiKit.Place(unlock.RectTransform()!, new Vector2(0.5f, 0), new Vector2(-245, PANEL_SINK + 150), new Vector2(450, 170));
        unlock.OnClick.AddListener(StoreUIController.UnlockRandomButton);
        Caption(unlock.Transform, "UNLOCK RANDOM");
        store.unlockRandomPriceText = CoinsRow(unlock.Transform, null);
        store.unlockRandomButtonObject = unlock.GameObject;

        var coins = UiKit.Button("Get Coins Button", panel.Transform, "", Coins, new Vector2(450, 170));
        UiKit.Place(coins.RectTransform()!, new Vector2(0.5f, 0), new Vector2(245, PANEL_SINK + 150), new Vector2(450, 170));
        coins.OnClick.AddListener(StoreUIController.GetCoinsForAds);
        Caption(coins.Transform, "FREE COINS");
        // Here the row gets a video icon in front of the coin; the unlock button passes null and
        // shows only the coin and its price.
        store.coinsForAdsText = CoinsRow(coins.Transform, UiIcons.Video);
        store.getCoinsButtonObject = coins.GameObject;
    }

    static void Caption(Transform button, string text)
    {
        var label = UiKit.Label("Caption", button, text, 40, Color.White, TextAnchor.MiddleCenter, shadow: true);
        UiKit.Place(label.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -46), new Vector2(430, 56));
    }

    /// <summary>A row under a button's caption: an optional icon, a coin and an amount; returns the amount's text.</summary>
    static Text CoinsRow(Transform button, Sprite? icon)
    {
        // x is the centre of the next icon. Without an extra icon the coin is at -70 and the
        // amount starts at -26. With one, the row starts further left: icon at -110, coin at -34,
        // amount at 10.
        float x = icon is null ? -70 : -110;
        if (icon is not null)
        {
            UiKit.Place(UiKit.Icon("Video Icon", button, icon, Color.White).RectTransform, new Vector2(0.5f), new Vector2(x, -26), new Vector2(64));
            x += 76;
        }
        UiKit.Place(UiKit.Icon("Coin Icon", button, PanelTemplate.CoinIcon, Color.White).RectTransform, new Vector2(0.5f), new Vector2(x, -26), new Vector2(64));
        var amount = UiKit.Label("Amount", button, "0", 60, Color.White, TextAnchor.MiddleLeft, shadow: true);
        amount.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // The pivot is on the left edge, so the amount grows to the right and keeps its distance
        // of 12 from the coin, which is 32 from centre to edge.
        UiKit.Place(amount.RectTransform, new Vector2(0.5f), new Vector2(x + 44, -26), new Vector2(200, 80), new Vector2(0, 0.5f));
        return amount;
    }

    /// <summary>
    /// Builds one tab, x units from the panel's middle, in its unselected colours. The caller must
    /// add it to tabsList.
    /// </summary>
    static StoreTab Tab(Transform parent, string label, StoreProductType type, float x)
    {
        var back = UiKit.Panel(label + " Tab", parent, TabNeutral, 40);
        UiKit.Place(back.RectTransform, new Vector2(0.5f, 1), new Vector2(x, -100), new Vector2(470, 116));
        var button = back.GameObject.AddComponent<Button>();
        button.PressedScale = 0.96f;
        var tab = back.GameObject.AddComponent<StoreTab>();
        tab.type = type;
        tab.backPanelImage = back;
        tab.backSelectedColor = Accent;
        tab.backNeutralColor = TabNeutral;
        tab.frontSelectedColor = Color.White;
        tab.frontNeutralColor = Muted;
        tab.frontPanelText = UiKit.Label("Label", back.Transform, label, 52, Muted, TextAnchor.MiddleCenter);
        tab.frontPanelText.RectTransform.Stretch();
        // Bound to this tab's own component, which knows its product type.
        button.OnClick.AddListener(tab.OnClick);
        return tab;
    }

    /// <summary>
    /// Builds one empty tile; its picture and name are left for StoreItemUI to fill in.
    /// </summary>
    static GameObject BuildItem()
    {
        var outline = UiKit.Panel("Store Item", null!, Color.White, 40);
        outline.RectTransform.SizeDelta = TileSize;
        var button = outline.GameObject.AddComponent<Button>();
        button.PressedScale = 0.95f;
        var item = outline.GameObject.AddComponent<StoreItemUI>();
        item.outlineImage = outline;
        item.outlineColorNeutral = Color.FromBytes(222, 226, 236);
        item.outlineColorSelected = Accent;
        item.lockedImageColor = new Color(0.12f, 0.14f, 0.24f, 0.85f);

        var back = UiKit.Panel("Back", outline.Transform, Color.FromBytes(246, 247, 251), 32);
        back.RectTransform.Stretch();
        // With stretched anchors the size is relative to the parent, so -20 leaves a border of 10
        // on each side, where the outline colour shows. It has to follow Stretch so that the inset
        // is what remains.
        back.RectTransform.SizeDelta = new Vector2(-20, -20);
        // Lets taps through to the button on the outline behind it.
        back.RaycastTarget = false;
        item.backImage = back;

        var image = UiKit.Icon("Product Image", outline.Transform, UiKit.Disc, Color.White);
        UiKit.Place(image.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(200, 160));
        item.productImage = image;

        var name = UiKit.Label("Name", outline.Transform, "", 32, Ink, TextAnchor.MiddleCenter);
        name.HorizontalOverflow = HorizontalWrapMode.Overflow;
        UiKit.Place(name.RectTransform, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(200, 44));
        item.nameText = name;

        var mark = UiKit.Label("Question Mark", outline.Transform, "?", 90, Color.White, TextAnchor.MiddleCenter, shadow: true);
        UiKit.Place(mark.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(120, 120));
        // Hidden at first. It is centred where the product image is, so it appears over the
        // picture when switched on.
        mark.GameObject.SetActive(false);
        item.questionMarkObject = mark.GameObject;

        button.OnClick.AddListener(item.OnClick);
        return outline.GameObject;
    }

    static GameObject BuildPage()
    {
        var page = new GameObject("Store Page");
        var rect = page.Rect();
        // Exactly the room for two rows: 4 × 230 + 3 × 20 = 980 wide and 2 × 250 + 24 = 524 high,
        // which fits the holder of 1080 × 560.
        UiKit.Place(rect, new Vector2(0.5f), Vector2.Zero, new Vector2(TILES_PER_ROW * TileSize.X + (TILES_PER_ROW - 1) * TileSpacing.X, 2 * TileSize.Y + TileSpacing.Y));
        var grid = page.AddComponent<GridLayoutGroup>();
        grid.CellSize = TileSize;
        grid.Spacing = TileSpacing;
        // The fixed column count makes tiles wrap after the fourth, even if the page's width
        // changes.
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        grid.ConstraintCount = TILES_PER_ROW;
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        page.AddComponent<StorePage>().gridLayourGroup = grid;
        return page;
    }

    /// <summary>
    /// The size of 30 fits within the 36 high row of dots.
    /// </summary>
    static GameObject BuildDot()
    {
        var dot = UiKit.Icon("Page Dot", null!, UiKit.Disc, Ink);
        dot.RectTransform.SizeDelta = new Vector2(30);
        return dot.GameObject;
    }
}
