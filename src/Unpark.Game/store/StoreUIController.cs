using System.Collections;
using System.Globalization;
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;

namespace Unpark.Game.Store;

/// <summary>
/// The store screen: an overlay with a tab per kind of product, the selected skin's preview in
/// front of a coloured circle, the kind's catalogue as pages of tiles that a drag moves between,
/// the coin counter, the unlock-random button with the kind's price, the get-coins button and the
/// close buttons. Buying goes only through the unlock-random button: it spends the price and runs a
/// roulette over the page's locked tiles, slowing down, until one is bought. Opening and closing
/// run the stage lists of <see cref="animationConfig"/>. Its state is class-wide; the component in
/// the scene holds the screen's parts and anchors the routines.
/// </summary>
public sealed class StoreUIController : Behaviour
{
    public const string STORE_ITEM_POOL_NAME = "StoreItem", PAGES_POOL_NAME = "StorePage", PAGE_DOT_POOL_NAME = "PageDot";

    /// <summary>Resting height of the page holder, canvas units.</summary>
    public const float PAGES_HOLDER_Y = -320;
    /// <summary>Share of the pointer's movement the pages follow while dragged.</summary>
    public const float DRAG_FOLLOW = 0.8f;
    /// <summary>Seconds the pages take to settle after a drag.</summary>
    public const float PAGE_SETTLE_DURATION = 0.1f;
    /// <summary>Alpha of the dot of the page on show, and of the others.</summary>
    public const float DOT_ALPHA_CURRENT = 1f, DOT_ALPHA_OTHER = 0.4f;
    /// <summary>Seconds of each of the preview change's three steps.</summary>
    public const float PREVIEW_STEP_DURATION = 0.15f;
    /// <summary>The roulette's first step, its last, and the seconds over which it slows from one to the other.</summary>
    public const float ROULETTE_FIRST_STEP = 0.05f, ROULETTE_LAST_STEP = 0.5f, ROULETTE_SLOWING = 3f;
    /// <summary>Coin icons of the burst a rewarded video pays, and the seconds the counter counts them in.</summary>
    public const int COINS_FOR_ADS_ICONS = 15;
    public const float COINS_COUNT_DURATION = 0.5f;
    /// <summary>Seconds after the application's start during which an open store keeps the banner hidden every frame.</summary>
    public const float BANNER_GUARD_TIME = 12f;

    // Settings of the component.
    public float swipeThereshold = 0.2f;
    public StoreAnimationConfig animationConfig = new();
    public Template? storeItemTemplate;
    public Template? pageDotTemplate;
    public Template? pageTemplate;
    public Canvas? storeCanvas;
    public Image? storeBackground;
    public RectTransform? shineTransform;
    public CanvasGroup? shineCanvasGroup;
    public RectTransform? storePanel;
    public CanvasGroup? storePanelCanvasGroup;
    public RectTransform? pagesHolderTransform;
    public Transform? pageDotsHolderTransform;
    public Image? previewImage;
    public RectTransform? storeCanvasRect;
    public GameObject? unlockRandomButtonObject;
    public GameObject? getCoinsButtonObject;
    public Text? unlockRandomPriceText;
    public Text? coinsForAdsText;
    public Transform? coinsPanelTransform;
    public Text? coinsAmountText;
    /// <summary>The coin counter's icon, which the coins a video pays fly into.</summary>
    public RectTransform? coinsIcon;
    public RectTransform? safeArea;
    public RectTransform? closeButtonTransform;
    public Button? closeButton;
    public Button? backgroundCloseButton;
    public List<StoreTab> tabsList = [];

    static StoreUIController? instance;
    static Pool? storeItemPool, pagesPool, pageDotsPool;
    static Dictionary<StorePageName, List<StoreProduct>> productsByGroupDictionary = [];
    static List<int> pagesAmountForEachProductType = [];
    static int pagesAmount, currentPageIndex;
    static readonly List<StorePage> pagesList = [];
    static readonly List<Image> pageDotsImagesList = [];
    static List<StoreProduct> skinsOnCurrentPageList = [];
    static readonly List<int> closedSkinsOnCurrentPageIndexes = [];
    static Vector2 pagesHolderLocalPosition = new(0, PAGES_HOLDER_Y);
    static float canvasWidth = 1080;
    static CanvasScaler? canvasScalerRef;
    static HorizontalLayoutGroup? pageDotsLayout;
    static bool isAnimationRunning, previewAnimationPlaying, shouldKillPreviewAnimation;
    /// <summary>Where the currency cloud's coins flew before the store pointed them at its own counter.</summary>
    static RectTransform? cloudTargetBefore;

    static readonly RewardedVideoCallback coinsVideoAnswered = OnCoinsVideoAnswered;
    static readonly StoreCallBack newSkinSelected = OnNewSkinSelected;

    /// <summary>A roulette bought a product: the product and the price paid.</summary>
    public static event Action<StoreProduct, int>? SkinBought;

    /// <summary>A rewarded video's coins have arrived in the balance: the amount.</summary>
    public static event Action<int>? CoinsForAdsPaid;

    /// <summary>The kind of product on show.</summary>
    public static StoreProductType CurrentProductType { get; private set; } = StoreProductType.CharacterSkin;

    public static StoreUIController? Instance => instance;
    public static float SwipeThereshold => instance?.swipeThereshold ?? 0.2f;
    public static StoreAnimationConfig? AnimationConfig => instance?.animationConfig;
    public static Canvas? StoreCanvas => instance?.storeCanvas;
    public static GameObject? UnlockRandomButtonObject => instance?.unlockRandomButtonObject;
    public static GameObject? GetCoinsButtonObject => instance?.getCoinsButtonObject;
    public static Text? CoinsAmountText => instance?.coinsAmountText;
    public static Button? CloseButton => instance?.closeButton;
    public static Image? PreviewImage => instance?.previewImage;
    public static Image? StoreBackground => instance?.storeBackground;
    public static RectTransform? PagesHolderTransform => instance?.pagesHolderTransform;
    public static List<StoreTab> TabsList => instance?.tabsList ?? [];

    /// <summary>The store's canvas is enabled (opening, open or closing).</summary>
    public static bool IsOpen => instance?.storeCanvas is { Enabled: true };

    /// <summary>Neither a roulette nor a preview change is running: closing is allowed.</summary>
    public static bool CanInteract => !isAnimationRunning && !previewAnimationPlaying;

    /// <summary>A roulette is running.</summary>
    public static bool IsAnimationRunning => isAnimationRunning;

    public static int PagesAmount => pagesAmount;
    public static int CurrentPageIndex => currentPageIndex;
    public static IReadOnlyList<StorePage> PagesList => pagesList;
    public static IReadOnlyList<Image> PageDotsImagesList => pageDotsImagesList;
    public static IReadOnlyList<StoreProduct> SkinsOnCurrentPageList => skinsOnCurrentPageList;
    public static IReadOnlyList<int> ClosedSkinsOnCurrentPageIndexes => closedSkinsOnCurrentPageIndexes;
    public static Vector2 PagesHolderLocalPosition => pagesHolderLocalPosition;

    /// <summary>The canvas's reference width; a page-turning drag covers <see cref="SwipeThereshold"/> of it, in pixels.</summary>
    public static float CanvasWidth => canvasWidth;

    /// <summary>
    /// Width of a page: the canvas's reference width, or the canvas's width as laid out now when
    /// that is wider (a landscape screen), so that the pages beside the one shown lie off it.
    /// </summary>
    public static float PageWidth => MathF.Max(canvasWidth, instance?.storeCanvasRect?.Size.X ?? 0);

    // The page width the pages were last placed at.
    static float laidOutPageWidth;

    static StoreUIController() => ProcessState.OnReset(ResetState);

    readonly List<Routine> stageRoutines = [];
    Routine? closing;

    protected override void Awake()
    {
        Require(storeCanvas);
        Require(storeBackground);
        Require(shineTransform);
        Require(storePanel);
        Require(storePanelCanvasGroup);
        Require(pagesHolderTransform);
        Require(pageDotsHolderTransform);
        Require(previewImage);
        Require(storeCanvasRect);
        Require(unlockRandomButtonObject);
        Require(getCoinsButtonObject);
        Require(coinsPanelTransform);
        Require(closeButtonTransform);
        Require(closeButton);
        Require(backgroundCloseButton);

        instance = this;
        canvasScalerRef = storeCanvasRect!.GetComponent<CanvasScaler>();
        if (canvasScalerRef is { } scaler)
        {
            UICanvasAbstract.FitToScreen(scaler);
            canvasWidth = scaler.ReferenceResolution.X;
        }
        pageDotsLayout = pageDotsHolderTransform!.GameObject.GetComponent<HorizontalLayoutGroup>();
        // A scene has one store screen; another one built later shares its pools rather than making a second set.
        storeItemPool = PoolManager.GetPoolByName(STORE_ITEM_POOL_NAME)
            ?? PoolManager.AddPool(new PoolSettings(STORE_ITEM_POOL_NAME, storeItemTemplate, 10, willGrow: true, objectsContainer: null));
        pagesPool = PoolManager.GetPoolByName(PAGES_POOL_NAME)
            ?? PoolManager.AddPool(new PoolSettings(PAGES_POOL_NAME, pageTemplate, 3, willGrow: true, objectsContainer: pagesHolderTransform!.Transform));
        pageDotsPool = PoolManager.GetPoolByName(PAGE_DOT_POOL_NAME)
            ?? PoolManager.AddPool(new PoolSettings(PAGE_DOT_POOL_NAME, pageDotTemplate, 3, willGrow: true, objectsContainer: pageDotsHolderTransform));
        closeButton!.Interactable = backgroundCloseButton!.Interactable = false;
        closeButtonTransform!.Transform.LocalScale = Vector3.Zero;
        if (StoreController.Database is { } database) StoreSprites.Build(database);
    }

    protected override void Start()
    {
        pagesAmountForEachProductType = StoreController.Database?.GetPagesAmountPerProducts() ?? [0, 0];
        StoreController.OnProductSelected += newSkinSelected;
        safeArea?.AnchoredPosition = new Vector2(0, -UIController.SafeAreaTopOffset);
    }

    protected override void OnDestroy()
    {
        StoreController.OnProductSelected -= newSkinSelected;
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (storeCanvas is not { Enabled: true }) return;
        if (Time.RealtimeSinceStartup < BANNER_GUARD_TIME) AdsManager.HideBanner();
        // The back key is the close button, while that can be pressed.
        if (EventSystem.BackKeyPressed && closeButton is { Interactable: true }) CloseStoreButton();
        FollowPageWidth();
    }

    /// <summary>A screen that changed shape places the pages again, a page width apart, the current one shown.</summary>
    void FollowPageWidth()
    {
        float wp = PageWidth;
        if (wp == laidOutPageWidth || pagesList.Count == 0) return;
        laidOutPageWidth = wp;
        for (int i = 0; i < pagesList.Count; i++) pagesList[i].GameObject.Rect().AnchoredPosition = new Vector2(wp * i, 0);
        pagesHolderLocalPosition = new Vector2(-currentPageIndex * wp, PAGES_HOLDER_Y);
        TweenRunner.Kill(pagesHolderTransform!);
        pagesHolderTransform!.AnchoredPosition = pagesHolderLocalPosition;
    }

    // ---- opening and closing ----

    /// <summary>The game UI's shop button: shows the store on the kind last shown.</summary>
    public static void OpenStore()
    {
        if (instance is not { } ui) return;
        ui.Open();
    }

    void Open()
    {
        if (closing is not null) { StopRoutine(closing); closing = null; }
        SetCoinsText(GameController.CoinsCount);
        storeCanvas!.Enabled = true;
        AdsManager.HideBanner();
        if (StoreController.GetSelectedProduct(CurrentProductType) is { } selected) previewImage!.Sprite = StoreSprites.Get(selected.previewSprite);
        StartStages(opening: true);
        InitStoreUI(CurrentProductType);

        PopIn(coinsPanelTransform!, null);
        closeButton!.Interactable = backgroundCloseButton!.Interactable = false;
        PopIn(closeButtonTransform!.Transform, null);
        // On a clock of its own: a press on the button kills its pop-in (the press effect scales it), and with it any completion.
        closeReady.Kill();
        closeReady = TweenRunner.DelayedCall(POP_IN_SECONDS, () => closeButton.Interactable = backgroundCloseButton.Interactable = true).SetOwner(this);
    }

    /// <summary>Seconds of <see cref="PopIn"/>; the close buttons take taps once it is over.</summary>
    const float POP_IN_SECONDS = 0.5f;

    Tween closeReady;

    /// <summary>From nothing to half size over 0.2 s, then to full size over 0.3 s with a small overshoot.</summary>
    static void PopIn(Transform target, Action? done)
    {
        TweenRunner.Kill(target);
        target.LocalScale = Vector3.Zero;
        TweenRunner.Scale(target, 0.5f, 0.2f).OnComplete(() => TweenRunner.Scale(target, 1f, 0.3f).SetEase(EaseType.BackOut).OnComplete(done));
    }

    /// <summary>From full size to half over 0.3 s, pulling back first, then to nothing over 0.2 s.</summary>
    static void PopOut(Transform target)
    {
        TweenRunner.Kill(target);
        TweenRunner.Scale(target, 0.5f, 0.3f).SetEase(EaseType.BackIn).OnComplete(() => TweenRunner.Scale(target, 0f, 0.2f));
    }

    /// <summary>The close button and the background: only while no roulette or preview change runs.</summary>
    public static void CloseStoreButton()
    {
        if (!CanInteract || instance is not { } ui) return;
        GameAudioController.PlayButtonAudio();
        ui.Close();
    }

    void Close()
    {
        StartStages(opening: false);
        PopOut(coinsPanelTransform!);
        closeReady.Kill();
        closeButton!.Interactable = backgroundCloseButton!.Interactable = false;
        PopOut(closeButtonTransform!.Transform);
        if (closing is not null) StopRoutine(closing);
        closing = StartRoutine(FinishClosing(animationConfig.backDuration));
    }

    IEnumerator FinishClosing(float seconds)
    {
        if (seconds > 0) yield return new WaitForSeconds(seconds);
        storeCanvas!.Enabled = false;
        AdsManager.ShowBanner();
        if (cloudTargetBefore is not null && CurrencyCloudController.currencyCloud is { } cloud)
        {
            cloud.coinsTargetRectTransform = cloudTargetBefore;
            cloudTargetBefore = null;
        }
        closing = null;
    }

    // ---- stage routines ----

    void StartStages(bool opening)
    {
        foreach (var r in stageRoutines) StopRoutine(r);
        stageRoutines.Clear();
        var c = animationConfig;
        var circle = storeBackground!;
        var circleRect = circle.RectTransform;
        var panel = storePanel!;
        var shine = shineTransform!;
        var preview = previewImage!;
        var fade = storePanelCanvasGroup!;
        var selectedColour = StoreController.GetSelectedProduct(CurrentProductType)?.storeBackgroundColor ?? Color.White;

        Stages(opening ? c.circleScale : c.circleScaleBack, s => circleRect.Transform.LocalScale = s.minValue,
            s => TweenRunner.Scale(circleRect.Transform, s.maxValue, s.duration));
        Stages(opening ? c.circleColor : c.circleColorBack, s => { if (IsWhite(s.minValue)) circle.Color = Color.White; },
            s => circle.TweenColor(IsWhite(s.minValue) ? selectedColour : Color.White, s.duration));
        Stages(opening ? c.panelPosition : c.panelPositionBack, s => panel.AnchoredPosition = s.minValue,
            s => panel.TweenAnchoredPosition(s.maxValue, s.duration));
        Stages(opening ? c.panelFade : c.panelFadeBack, s => fade.Alpha = s.minValue, s => fade.TweenAlpha(s.maxValue, s.duration));
        Stages(opening ? c.previewPosition : c.previewPositionBack, s => shine.AnchoredPosition = s.minValue,
            s => shine.TweenAnchoredPosition(s.maxValue, s.duration));
        Stages(opening ? c.previewFade : c.previewFadeBack, null, s => preview.TweenAlpha(s.maxValue, s.duration));
    }

    static bool IsWhite(Color c)
    {
        float dr = c.R - 1, dg = c.G - 1, db = c.B - 1, da = c.A - 1;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    void Stages<T>(List<T> stages, Action<T>? setStart, Func<T, Tween> tween) where T : AnimationStage
    {
        if (stages.Count > 0) stageRoutines.Add(StartRoutine(RunStages(stages, setStart, tween)));
    }

    static IEnumerator RunStages<T>(List<T> stages, Action<T>? setStart, Func<T, Tween> tween) where T : AnimationStage
    {
        foreach (var stage in stages)
        {
            setStart?.Invoke(stage);
            if (stage.delay > 0) yield return new WaitForSeconds(stage.delay);
            tween(stage).SetEase(stage.ease);
            yield return new WaitForSeconds(stage.duration);
        }
    }

    // ---- pages ----

    /// <summary>Builds the pages, tiles and dots of <paramref name="kind"/> and shows the selected product's page.</summary>
    static void InitStoreUI(StoreProductType kind)
    {
        if (instance is not { } ui || StoreController.Database is not { } database) return;
        CurrentProductType = kind;
        storeItemPool?.ReturnToPoolEverything(resetParrent: true);
        pagesPool?.ReturnToPoolEverything(resetParrent: false);
        pageDotsPool?.ReturnToPoolEverything(resetParrent: false);
        pagesList.Clear();
        pageDotsImagesList.Clear();
        // A roulette spun before a tab change goes on: it buys from the page it was pressed on.

        pagesAmount = (int)kind < pagesAmountForEachProductType.Count ? pagesAmountForEachProductType[(int)kind] : 0;
        ui.unlockRandomPriceText?.Content = database.GetProductPrice(kind).ToString(CultureInfo.InvariantCulture);
        ui.coinsForAdsText?.Content = "+" + database.CoinsForAdsAmount.ToString(CultureInfo.InvariantCulture);
        productsByGroupDictionary = database.GetProductsByPageDictionary(kind);
        currentPageIndex = StoreController.GetSelectedProduct(kind) is { } selected && selected.type == kind ? (int)selected.page : 0;
        currentPageIndex = Math.Clamp(currentPageIndex, 0, Math.Max(0, pagesAmount - 1));

        float wp = PageWidth;
        laidOutPageWidth = wp;
        pagesHolderLocalPosition = new Vector2(-currentPageIndex * wp, PAGES_HOLDER_Y);
        ui.pagesHolderTransform!.AnchoredPosition = pagesHolderLocalPosition;
        for (int i = 0; i < pagesAmount; i++)
        {
            if (pagesPool?.GetPooledObject(true) is not { } pageObject || pageObject.GetComponent<StorePage>() is not { } page) continue;
            pageObject.Rect().AnchoredPosition = new Vector2(wp * i, 0);
            pagesList.Add(page);
            if (pagesAmount >= 2 && pageDotsPool?.GetPooledObject(true)?.GetComponent<Image>() is { } dot)
            {
                if (pageDotsLayout is not null) pageDotsLayout.Enabled = true;
                pageDotsImagesList.Add(dot);
                dot.Alpha = i == currentPageIndex ? DOT_ALPHA_CURRENT : DOT_ALPHA_OTHER;
            }
            page.Init(ProductsOfPage(i));
        }
        UpdateCurrentPage(false);
        foreach (var tab in ui.tabsList) tab.SetActiveState(tab.type == kind);
        TweenRunner.DelayedCall(0.1f, enableDotsLayout);
    }

    static readonly Action enableDotsLayout = static () => { if (pageDotsLayout is { IsDestroyed: false } layout) layout.Enabled = true; };

    static List<StoreProduct> ProductsOfPage(int index) =>
        productsByGroupDictionary.TryGetValue((StorePageName)index, out var products) ? products : [];

    /// <summary>Brings the dots, the page's products and its locked ones, and the unlock-random button up to date; redraws its tiles when asked.</summary>
    static void UpdateCurrentPage(bool redraw)
    {
        for (int i = 0; i < pageDotsImagesList.Count; i++) pageDotsImagesList[i].Alpha = i == currentPageIndex ? DOT_ALPHA_CURRENT : DOT_ALPHA_OTHER;
        skinsOnCurrentPageList = ProductsOfPage(currentPageIndex);
        closedSkinsOnCurrentPageIndexes.Clear();
        for (int i = 0; i < skinsOnCurrentPageList.Count; i++)
        {
            var p = skinsOnCurrentPageList[i];
            if (!p.IsUnlocked() && p.behaviourType != BehaviourType.Dummy) closedSkinsOnCurrentPageIndexes.Add(i);
        }
        instance?.unlockRandomButtonObject?.SetActive(closedSkinsOnCurrentPageIndexes.Count > 0);
        if (redraw && currentPageIndex < pagesList.Count) pagesList[currentPageIndex].UpdatePage();
    }

    /// <summary>The page area follows the pointer while dragged.</summary>
    public void OnDrag(PointerEventData pointer)
    {
        pagesHolderTransform!.AnchoredPosition = new Vector2(
            pagesHolderLocalPosition.X + DRAG_FOLLOW * (pointer.Position.X - pointer.PressPosition.X), pagesHolderLocalPosition.Y);
    }

    /// <summary>
    /// A drag over at least <see cref="swipeThereshold"/> of the canvas width towards a page that
    /// exists shows that page (a drag to the left the next one); any other springs back.
    /// </summary>
    public void OnEndDrag(PointerEventData pointer)
    {
        float r = (pointer.PressPosition.X - pointer.Position.X) / canvasWidth;
        int direction = r >= 0 ? 1 : -1;
        bool exists = direction < 0 ? currentPageIndex > 0 : currentPageIndex < pagesAmount - 1;
        var holder = pagesHolderTransform!;
        TweenRunner.Kill(holder);
        if (MathF.Abs(r) >= swipeThereshold && exists)
        {
            currentPageIndex += direction;
            UpdateCurrentPage(false);
            // The new page is the resting place at once, so a drag that starts while the pages
            // still settle moves from there.
            pagesHolderLocalPosition -= new Vector2(direction * PageWidth, 0);
        }
        holder.TweenAnchoredPosition(pagesHolderLocalPosition, PAGE_SETTLE_DURATION);
    }

    /// <summary>A tab: shows its kind, unless that is on show already.</summary>
    public static void OnTabPressed(StoreProductType kind)
    {
        if (kind == CurrentProductType) return;
        InitStoreUI(kind);
        if (StoreController.GetSelectedProduct(kind) is { } selected) ChangePreview(selected);
    }

    /// <summary>The store's selection changed: every page shows it.</summary>
    static void OnNewSkinSelected(StoreProduct product)
    {
        foreach (var page in pagesList) page.UpdatePage();
    }

    // ---- the preview ----

    /// <summary>Fades the preview out, blends the circle to the product's colour and fades the product's preview in.</summary>
    static void ChangePreview(StoreProduct product)
    {
        if (instance is not { } ui) return;
        if (previewAnimationPlaying)
        {
            shouldKillPreviewAnimation = true;
            TweenRunner.NextFrame(() =>
            {
                shouldKillPreviewAnimation = false;
                if (instance is { } now) now.StartRoutine(now.PreviewChange(product));
            });
            return;
        }
        ui.StartRoutine(ui.PreviewChange(product));
    }

    IEnumerator PreviewChange(StoreProduct product)
    {
        previewAnimationPlaying = true;
        var preview = previewImage!;
        var circle = storeBackground!;
        float fromAlpha = preview.Alpha;
        for (float t = 0; t < PREVIEW_STEP_DURATION;)
        {
            if (shouldKillPreviewAnimation) yield break;
            t += Time.DeltaTime;
            preview.Alpha = Mathf.Lerp(fromAlpha, 0, MathF.Min(1, t / PREVIEW_STEP_DURATION));
            yield return null;
        }
        if (shouldKillPreviewAnimation) yield break;
        var fromColour = circle.Color;
        for (float t = 0; t < PREVIEW_STEP_DURATION;)
        {
            if (shouldKillPreviewAnimation) yield break;
            t += Time.DeltaTime;
            circle.Color = Color.Lerp(fromColour, product.storeBackgroundColor, MathF.Min(1, t / PREVIEW_STEP_DURATION));
            yield return null;
        }
        if (shouldKillPreviewAnimation) yield break;
        preview.Sprite = StoreSprites.Get(product.previewSprite);
        for (float t = 0; t < PREVIEW_STEP_DURATION;)
        {
            if (shouldKillPreviewAnimation) yield break;
            t += Time.DeltaTime;
            preview.Alpha = MathF.Min(1, t / PREVIEW_STEP_DURATION);
            yield return null;
        }
        previewAnimationPlaying = false;
    }

    // ---- buying ----

    /// <summary>Spends the kind's price and starts the roulette over the page's locked products.</summary>
    public static void UnlockRandomButton()
    {
        GameAudioController.PlayButtonAudio();
        if (instance is not { } ui || StoreController.Database is not { } database) return;
        int price = database.GetProductPrice(CurrentProductType);
        if (closedSkinsOnCurrentPageIndexes.Count == 0 || GameController.CoinsCount < price || isAnimationRunning) return;
        GameController.SpendCoins(price);
        SetCoinsText(GameController.CoinsCount);
        ui.StartRoutine(Roulette(price));
    }

    /// <summary>
    /// Highlights the page's locked tiles one after another, each step longer than the last, and
    /// buys the one it stops on. With a single locked product it buys that one at once.
    /// </summary>
    static IEnumerator Roulette(int price)
    {
        isAnimationRunning = true;
        float delay = ROULETTE_FIRST_STEP;
        // The page as it was pressed: a drag or a tab during the spin does not change what is bought.
        var candidates = new List<int>(closedSkinsOnCurrentPageIndexes);
        var products = skinsOnCurrentPageList;
        var tiles = currentPageIndex < pagesList.Count ? pagesList[currentPageIndex].storeItemsList : [];
        int chosen = candidates[Engine.Random.Range(0, candidates.Count)];
        if (candidates.Count >= 2)
        {
            foreach (var tile in tiles) tile.SetHighlightState(false);
            float elapsed = 0;
            while (delay < ROULETTE_LAST_STEP)
            {
                GameAudioController.PlayButtonAudio();
                elapsed += delay;
                delay = ROULETTE_FIRST_STEP + (ROULETTE_LAST_STEP - ROULETTE_FIRST_STEP) * elapsed / ROULETTE_SLOWING;
                // Never the same tile twice running: draw among the others, then put this one back.
                candidates.Remove(chosen);
                int previous = chosen;
                chosen = candidates[Engine.Random.Range(0, candidates.Count)];
                candidates.Add(previous);
                for (int i = 0; i < tiles.Count; i++) tiles[i].SetHighlightState(i == chosen);
                yield return new WaitForSeconds(delay);
            }
            yield return new WaitForSeconds(delay * 0.5f);
        }
        var product = products[chosen];
        if (StoreController.TryToBuyProduct(product))
        {
            ChangePreview(product);
            UpdateCurrentPage(true);
            SkinBought?.Invoke(product, price);
        }
        isAnimationRunning = false;
    }

    /// <summary>The get-coins button: a rewarded video pays <see cref="StoreDatabase.CoinsForAdsAmount"/> coins.</summary>
    public static void GetCoinsForAds()
    {
        GameAudioController.PlayButtonAudio();
        AdsManager.ShowRewardBasedVideo(coinsVideoAnswered, showErrorMessage: true);
    }

    static void OnCoinsVideoAnswered(bool hasReward)
    {
        if (!hasReward || instance is not { } ui || StoreController.Database is not { } database) return;
        int amount = database.CoinsForAdsAmount;
        var source = ui.getCoinsButtonObject!.Rect();
        // The store covers the game UI's counter: the coins fly into the store's own until it closes.
        if (CurrencyCloudController.currencyCloud is { } cloud && ui.coinsIcon is { } icon && cloud.coinsTargetRectTransform != icon)
        {
            cloudTargetBefore = cloud.coinsTargetRectTransform;
            cloud.coinsTargetRectTransform = icon;
        }
        CurrencyCloudController.SpawnCurrency(source, COINS_FOR_ADS_ICONS, "+" + amount.ToString(CultureInfo.InvariantCulture), () =>
        {
            int from = GameController.CoinsCount;
            TweenRunner.To(from, from + amount, COINS_COUNT_DURATION, v => SetCoinsText((int)MathF.Round(v)));
            GameController.CollectCoins(amount);
            CoinsForAdsPaid?.Invoke(amount);
        });
    }

    static void SetCoinsText(int coins)
    {
        if (instance?.coinsAmountText is { } text) text.Content = coins.ToString(CultureInfo.InvariantCulture);
    }

    static void ResetState()
    {
        instance = null;
        storeItemPool = pagesPool = pageDotsPool = null;
        productsByGroupDictionary = [];
        pagesAmountForEachProductType = [];
        pagesAmount = currentPageIndex = 0;
        pagesList.Clear();
        pageDotsImagesList.Clear();
        skinsOnCurrentPageList = [];
        closedSkinsOnCurrentPageIndexes.Clear();
        pagesHolderLocalPosition = new Vector2(0, PAGES_HOLDER_Y);
        laidOutPageWidth = 0;
        canvasWidth = 1080;
        canvasScalerRef = null;
        pageDotsLayout = null;
        isAnimationRunning = previewAnimationPlaying = shouldKillPreviewAnimation = false;
        CurrentProductType = StoreProductType.CharacterSkin;
        SkinBought = null;
        CoinsForAdsPaid = null;
        cloudTargetBefore = null;
    }
}
