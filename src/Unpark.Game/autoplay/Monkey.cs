using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;
using Unpark.Game.Services.Dravik.GUI;
using Unpark.Game.Store;
using Key = Unpark.Engine.Key;

namespace Unpark.Game.Autoplay;

/// <summary>
/// A careless player for <see cref="GameRunOptions.Monkey"/> seconds of game time: swipes random
/// cars in random directions at random moments (also while they drive, jolt, tilt or leave; a
/// press and release in one frame; two swipes in one frame), taps every button it can see on
/// every screen and anywhere else, presses keys, changes skins during play and during the win's
/// coin rain, and resizes the window (the host's hook, else the screen). All of it goes through
/// the pointer and key queues, as a player's would. Its draws come from its own generator,
/// seeded by the run's seed, so one seed plays the same run again.
/// After every frame it checks the game's rules (<see cref="MonkeyRules"/>, no error line, the
/// balance against rewards paid and purchases, every level won in the end) and stops at the
/// first one broken, with the seed and the frame. When nothing has been won for a while it
/// starts helping itself: now and then it closes what is open and plays the level solver's move.
/// </summary>
public sealed class Monkey : Behaviour
{
    /// <summary>Seconds without a car leaving before every third action is a helping one.</summary>
    public const float STALL_SECONDS = 10f;
    /// <summary>Seconds without a car leaving before every action helps.</summary>
    public const float FULL_HELP_SECONDS = 30f;
    /// <summary>Seconds without a car leaving after which the level counts as never won.</summary>
    public const float GIVE_UP_SECONDS = 240f;
    /// <summary>Seconds a roulette may spin before its purchase counts as lost.</summary>
    public const float ROULETTE_LIMIT = 15f;
    /// <summary>Frames between two samples of memory and pools.</summary>
    const int SAMPLE_FRAMES = 30;

    static MonkeyOutcome? outcome;

    static Monkey() => ProcessState.OnReset(static () => outcome = null);

    /// <summary>How the monkey's run ended; null while it runs (or when there is none).</summary>
    public static MonkeyOutcome? Outcome => outcome;

    /// <summary>
    /// The settings screen's button that ends the run, as closing the window does: the one button
    /// the monkey switches off (taps anywhere would find it), so that only its time ends the run.
    /// </summary>
    public const string QUIT_BUTTON = "Quit Button";

    static readonly Vector2[] axes = [new(0, 1), new(0, -1), new(1, 0), new(-1, 0)];
    static readonly Key[] keys = Enum.GetValues<Key>();
    static readonly (int W, int H)[] sizes = [(540, 960), (270, 480), (720, 1280), (1080, 1920), (1280, 720), (800, 800), (1920, 1080), (600, 1400)];

    System.Random rng = null!;
    double limit, played, sinceProgress, rouletteFor;
    int seed, wait, actions, baseline = -1, paidIn, spent;
    bool done, skinsGiven;
    readonly List<MovableController> parked = [];
    readonly List<Button> buttons = [];
    Button? quit;
    readonly Queue<string> recent = new();
    readonly Dictionary<string, int> poolSizes = [];
    readonly Dictionary<string, int> poolPeaks = [];
    readonly Dictionary<string, int> poolStarts = [];
    readonly SortedDictionary<string, int> buttonTaps = new(StringComparer.Ordinal);
    Action<WinReward, int> onPaid = null!;
    Action<StoreProduct, int> onBought = null!;
    Action<int> onCoins = null!;
    Action<MovableController> onCarLeft = null!;
    Action<Level, int> onWon = null!;

    // A drag in progress.
    Vector2 dragFrom, dragTo;
    int dragFrames = -1, dragLength;

    // Figures.
    int levelsWon, carsLeft, swipes, solverSwipes, taps, buttonTapCount, keyPresses, resizes, skinChanges, purchases;
    long peakManaged;

    protected override void Awake()
    {
        var options = GameSetup.Options;
        limit = options.Monkey ?? 0;
        seed = options.MonkeySeed;
        rng = new System.Random(seed);
        // The hint's answer comes at a frame that does not depend on a worker thread.
        HintController.solveInline = true;
        MonkeyLog.Listen();
        onPaid = (_, amount) => paidIn += amount;
        onBought = (_, price) => { spent += price; purchases++; };
        onCoins = amount => paidIn += amount;
        onCarLeft = _ => { carsLeft++; sinceProgress = 0; };
        onWon = (_, _) => { levelsWon++; sinceProgress = 0; };
    }

    protected override void OnEnable()
    {
        WinReward.Paid += onPaid;
        StoreUIController.SkinBought += onBought;
        StoreUIController.CoinsForAdsPaid += onCoins;
        LevelController.CarLeft += onCarLeft;
        LevelController.LevelWon += onWon;
    }

    protected override void OnDisable()
    {
        WinReward.Paid -= onPaid;
        StoreUIController.SkinBought -= onBought;
        StoreUIController.CoinsForAdsPaid -= onCoins;
        LevelController.CarLeft -= onCarLeft;
        LevelController.LevelWon -= onWon;
    }

    protected override void Start() => StartRoutine(CheckEveryFrame());

    protected override void Update()
    {
        if (done) return;
        float dt = Time.UnscaledDeltaTime;
        played += dt;
        sinceProgress += dt;
        if (played >= limit)
        {
            Finish();
            return;
        }
        SwitchOffQuit();
        if (dragFrames > 0)
        {
            ContinueDrag();
            return;
        }
        if (wait-- > 0) return;
        Act();
        wait = rng.Next(4) == 0 ? rng.Next(10, 40) : rng.Next(0, 8);
    }

    // ---- acting ----

    void Act()
    {
        actions++;
        bool help = sinceProgress > FULL_HELP_SECONDS || sinceProgress > STALL_SECONDS && actions % 3 == 0;
        if (help && Help()) return;
        GiveSkins();
        // The win's coin rain is where a new skin's scenery and the raining coins meet.
        if (GameController.WinStage && LevelController.Reward is { IsPaid: false } && rng.Next(3) == 0)
        {
            ChangeSkin();
            return;
        }
        if (Tempting() is { } offer && rng.Next(2) == 0)
        {
            HelpTap(offer, "\"" + offer.Name + "\"");
            return;
        }
        int roll = rng.Next(100);
        if (roll < 45) RandomSwipe();
        else if (roll < 70) TapButton();
        else if (roll < 80) TapAnywhere();
        else if (roll < 85) RandomDrag();
        else if (roll < 92) PressKey();
        else if (roll < 94) ChangeSkin();
        else Resize();
    }

    void RandomSwipe()
    {
        var cars = LevelObjectsSpawner.Movables;
        if (cars.Count == 0 || Camera.Main is null)
        {
            TapAnywhere();
            return;
        }
        int length = rng.Next(5);
        var (from, to) = SwipeOf(Pick(cars));
        if (length > 0)
        {
            BeginDrag(from, to, length);
            return;
        }
        // Press, drag and release within one frame; now and then a second swipe in the same frame.
        Input.Enqueue(PointerEventKind.Down, from);
        Input.Enqueue(PointerEventKind.Move, to);
        Input.Enqueue(PointerEventKind.Up, to);
        swipes++;
        if (rng.Next(4) == 0)
        {
            var (from2, to2) = SwipeOf(Pick(cars));
            Input.Enqueue(PointerEventKind.Down, from2);
            Input.Enqueue(PointerEventKind.Move, to2);
            Input.Enqueue(PointerEventKind.Up, to2);
            swipes++;
            Note("two swipes in one frame");
        }
        else Note("swipe in one frame");
    }

    /// <summary>A car, half the time one that is driving, jolting, tilting or leaving: that is where timing matters.</summary>
    MovableController Pick(IReadOnlyList<MovableController> cars)
    {
        if (rng.Next(2) == 0)
            foreach (var car in cars)
                if (car.IsMoving || car.IsCollisionMovement || car.IsTilting || car.IsFinishing) return car;
        return cars[rng.Next(cars.Count)];
    }

    (Vector2 From, Vector2 To) SwipeOf(MovableController car)
    {
        var from = ScreenOf(car);
        var axis = axes[rng.Next(axes.Length)];
        // A little off the axis now and then, as a thumb goes.
        if (rng.Next(3) == 0) axis = Vector2.Normalize(axis + new Vector2(axis.Y, axis.X) * (float)(rng.NextDouble() - 0.5));
        Note($"swipe {car.Data.element.Name} from {car.Data.position}{State(car)} towards {axis}");
        return (from, from + axis * rng.Next(55, 160));
    }

    static string State(MovableController car) =>
        (car.IsMoving ? " driving" : "") + (car.IsCollisionMovement ? " jolting" : "") + (car.IsTilting ? " tilting" : "") + (car.IsFinishing ? " leaving" : "");

    static Vector2 ScreenOf(MovableController car)
    {
        var p = Camera.Main!.WorldToScreenPoint(car.Position + new Vector3(0, 0.5f, 0));
        return new Vector2(p.X, p.Y);
    }

    void BeginDrag(Vector2 from, Vector2 to, int frames)
    {
        (dragFrom, dragTo, dragLength, dragFrames) = (from, to, frames, frames);
        Input.Enqueue(PointerEventKind.Down, from);
        swipes++;
    }

    void ContinueDrag()
    {
        dragFrames--;
        Input.Enqueue(PointerEventKind.Move, Vector2.Lerp(dragFrom, dragTo, 1 - dragFrames / (float)dragLength));
        if (dragFrames > 0) return;
        Input.Enqueue(PointerEventKind.Up, dragTo);
        dragFrames = -1;
    }

    /// <summary>A drag anywhere (the store's pages, the board between cars).</summary>
    void RandomDrag()
    {
        var from = new Vector2(rng.Next(Screen.Width), rng.Next(Screen.Height));
        var to = from + new Vector2(rng.Next(-300, 300), rng.Next(-300, 300));
        Note($"drag from {from} to {to}");
        BeginDrag(from, to, 1 + rng.Next(8));
        swipes--; // not a swipe of a car
    }

    void TapAnywhere()
    {
        var at = new Vector2(rng.Next(Screen.Width), rng.Next(Screen.Height));
        Note($"tap at {at}");
        Tap(at);
    }

    /// <summary>Taps a button that is up on any screen: the game's, the store's, the settings', an ad's, the win panel's.</summary>
    void TapButton()
    {
        buttons.Clear();
        foreach (var b in FindObjectsOfType<Button>())
            if (b.GameObject.ActiveInHierarchy && b.GameObject.Name != QUIT_BUTTON) buttons.Add(b);
        if (buttons.Count == 0)
        {
            TapAnywhere();
            return;
        }
        var button = buttons[rng.Next(buttons.Count)];
        if (!ScreenPoint(button.GameObject, out var at))
        {
            TapAnywhere();
            return;
        }
        string name = button.GameObject.Name;
        buttonTaps[name] = buttonTaps.TryGetValue(name, out int n) ? n + 1 : 1;
        buttonTapCount++;
        Note($"tap button \"{name}\"");
        Tap(at);
    }

    /// <summary>Makes the quit button (built with the settings screen on its first showing) ignore taps.</summary>
    void SwitchOffQuit()
    {
        if (quit is not null && !quit.IsDestroyed)
        {
            quit.Interactable = false;
            return;
        }
        quit = null;
        foreach (var b in FindObjectsOfType<Button>(includeInactive: true))
            if (b.GameObject.Name == QUIT_BUTTON) (quit = b).Interactable = false;
    }

    /// <summary>A point inside <paramref name="go"/>'s rectangle on the screen (through the camera for a canvas in the world).</summary>
    bool ScreenPoint(GameObject go, out Vector2 at)
    {
        at = default;
        if (go.GetComponent<RectTransform>() is not { } rect) return false;
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        float u = 0.2f + 0.6f * (float)rng.NextDouble(), v = 0.2f + 0.6f * (float)rng.NextDouble();
        var world = c[0] + (c[3] - c[0]) * u + (c[1] - c[0]) * v;
        var canvas = go.GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas is null || canvas.RenderMode != RenderMode.WorldSpace)
        {
            at = new Vector2(world.X, world.Y);
            return true;
        }
        if (Camera.Main is not { } camera) return false;
        var p = camera.WorldToScreenPoint(world);
        if (p.Z <= 0) return false;
        at = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>A press and release, in one frame or a frame apart (never on the quit button).</summary>
    void Tap(Vector2 at)
    {
        taps++;
        Input.Enqueue(PointerEventKind.Down, at);
        if (rng.Next(2) == 0) Input.Enqueue(PointerEventKind.Up, at);
        else BeginDrag(at, at, 1);
    }

    void PressKey()
    {
        var key = keys[rng.Next(keys.Length)];
        keyPresses++;
        Note($"key {key}");
        Input.EnqueueKey(key, true);
        Input.EnqueueKey(key, false);
        // The desktop host flips full screen on F11 before the game sees the key.
        if (key == Key.F11 && GameSetup.Options.ResizeWindow is not null) Screen.FullScreen = !Screen.FullScreen;
    }

    /// <summary>
    /// Once, as the store is up: half of the skins of each kind are owned, as if bought in an
    /// earlier run, so that there are skins to change to from the start (the rest is for sale).
    /// </summary>
    void GiveSkins()
    {
        if (skinsGiven || StoreController.Database is not { } database) return;
        skinsGiven = true;
        foreach (var product in database.Products)
            if (product.behaviourType != BehaviourType.Dummy && !StoreController.IsProductUnlocked(product) && rng.Next(2) == 0)
                StoreController.SavedData.UnlockProduct(product.id);
        StoreController.Save();
    }

    /// <summary>Selects an owned skin of either kind, as a tap on its tile in the store does (the store need not be open).</summary>
    void ChangeSkin()
    {
        if (StoreController.Database is not { } database) return;
        var kind = rng.Next(2) == 0 ? StoreProductType.CharacterSkin : StoreProductType.EnvironmentSkin;
        var owned = Array.FindAll(database.Products, p => p.type == kind && p.behaviourType != BehaviourType.Dummy && StoreController.IsProductUnlocked(p));
        if (owned.Length == 0) return;
        var product = owned[rng.Next(owned.Length)];
        string when = GameController.WinStage ? " during the win" : GameController.StartStage ? " before play" : "";
        if (!StoreController.TryToSelectProduct(product)) return;
        skinChanges++;
        Note($"skin {product.productName}{when}");
    }

    void Resize()
    {
        var (w, h) = sizes[rng.Next(sizes.Length)];
        resizes++;
        Note($"resize to {w}×{h}");
        if (GameSetup.Options.ResizeWindow is { } hook) hook(w, h);
        else FakeResize(w, h);
    }

    /// <summary>
    /// Without a window: the screen the desktop would give the game for a window of w × h (the
    /// whole window, its shorter side at most the asked resolution's width).
    /// </summary>
    static void FakeResize(int w, int h)
    {
        int shorter = Math.Min(w, h);
        if (Screen.RequestedResolution is { } asked && asked.Width < shorter)
        {
            float scale = asked.Width / (float)shorter;
            (w, h) = ((int)MathF.Round(w * scale), (int)MathF.Round(h * scale));
        }
        Screen.SetSize(w, h);
    }

    /// <summary>What a player would take at once: a video's reward once it is ready, a skin the balance pays for in the open store.</summary>
    static GameObject? Tempting()
    {
        if (AdsDummyController.Instance is { IsRewardReady: true } ads) return ads.rewardedRewardButton.GameObject;
        if (StoreUIController.IsOpen && StoreUIController.CanInteract && StoreUIController.UnlockRandomButtonObject is { ActiveInHierarchy: true } unlock
            && StoreController.Database is { } database && GameController.CoinsCount >= database.GetProductPrice(StoreUIController.CurrentProductType))
            return unlock;
        return null;
    }

    // ---- helping ----

    /// <summary>One step towards a win: close what covers the board, tap past the panels, play the solver's move; false when there is nothing to do.</summary>
    bool Help()
    {
        // Top first: the settings screen lies over the ads' canvas, which lies over the store.
        if (GUIManagerBase.Instance is { HasGUIShowed: true })
        {
            Note("help: back key");
            keyPresses++;
            Input.EnqueueKey(Key.Escape, true);
            Input.EnqueueKey(Key.Escape, false);
            return true;
        }
        if (AdsDummyController.Instance is { } ads && (ads.IsInterstitialShown || ads.IsRewardedVideoShown))
        {
            var button = ads.IsInterstitialShown ? (ads.CanCloseInterstitial ? ads.interstitialCloseButton : null)
                : ads.IsRewardReady ? ads.rewardedRewardButton : ads.rewardedCloseButton;
            if (button is null) return true;
            return HelpTap(button.GameObject, "the ad's button");
        }
        if (AdsManager.IsAdShowing) return true;
        if (StoreUIController.IsOpen)
        {
            if (StoreUIController.CanInteract && StoreUIController.CloseButton is { } close) return HelpTap(close.GameObject, "the store's close button");
            return true;
        }
        if (!UITouchHandler.Enabled || GameController.Instance is null) return true;
        if (GameController.WinStage || GameController.StartStage)
        {
            // Low on the screen: past the panels, away from the offer and the game's buttons.
            var past = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.1f);
            Note("help: tap past the panel");
            Tap(past);
            return true;
        }
        if (!HintController.BoardSettled()) return true;
        if (!SolverSwipe(out var car, out var direction)) return false;
        var from = ScreenOf(car);
        Note($"help: solver swipes {car.Data.element.Name} from {car.Data.position}");
        solverSwipes++;
        BeginDrag(from, from + new Vector2(direction.X, direction.Z) * AutoplayBot.SWIPE_PIXELS, 4);
        return true;
    }

    bool HelpTap(GameObject go, string what)
    {
        if (!ScreenPoint(go, out var at)) return false;
        Note("help: tap " + what);
        Tap(at);
        return true;
    }

    /// <summary>The tutorial's step while one runs, else the first move of a shortest solution from the board as it stands.</summary>
    bool SolverSwipe(out MovableController car, out Vector3 direction)
    {
        car = null!;
        direction = default;
        if (Camera.Main is null) return false;
        if (TutorialController.CurrentStep is { } step)
        {
            car = step.Movable;
            var screen = HintController.ScreenVector(step.Direction);
            direction = new Vector3(screen.X, 0, screen.Y);
            return car.IsInteractable && !car.IsFinishing;
        }
        if (LevelController.CurrentLevel is not { } level) return false;
        var board = HintController.CurrentBoard(level, parked);
        if (parked.Count == 0) return false;
        LevelSolver.Result result;
        // The hint solves the same board: a solver that fails on it is a fault of the game's.
        try { result = LevelSolver.Solve(board, withSolution: true); }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or InvalidOperationException)
        {
            Fail($"the level solver failed on the board as it stands ({e.GetType().Name}: {e.Message}): {Describe(level)}");
            return false;
        }
        if (result.Solution is not { Count: > 0 } solution) return false;
        var move = solution[0];
        car = parked[move.Car];
        direction = HintController.WorldDirection(car.Data.angle, move.Forward);
        return true;
    }

    // ---- checking ----

    IEnumerator CheckEveryFrame()
    {
        while (!done)
        {
            yield return WaitForEndOfFrame.Instance;
            if (done) yield break;
            if (Check() is { } broken) Fail(broken);
        }
    }

    string? Check()
    {
        if (MonkeyLog.FirstError is { } error) return "an error was logged: " + Cut(error);
        // The monkey leaves the quit button alone: nothing else ends the run.
        if (Application.QuitRequested) return "the run was asked to quit";
        if (GameController.Instance is null) return null;
        int balance = GameController.CoinsCount;
        if (baseline < 0) baseline = balance - paidIn + spent;
        rouletteFor = StoreUIController.IsAnimationRunning ? rouletteFor + Time.UnscaledDeltaTime : 0;
        if (rouletteFor > ROULETTE_LIMIT) return $"a roulette has spun for {rouletteFor:0.#} s without buying";
        // The price is taken at the press and the purchase told when the roulette stops.
        if (rouletteFor == 0 && MonkeyRules.Balance(balance, baseline + paidIn - spent) is { } ledger) return ledger;
        if (MonkeyRules.Board() is { } board) return board;
        if (Time.FrameCount % SAMPLE_FRAMES == 0)
        {
            peakManaged = Math.Max(peakManaged, GC.GetTotalMemory(false));
            MonkeyRules.PoolSizes(poolSizes);
            foreach (var (name, n) in poolSizes) poolPeaks[name] = Math.Max(n, poolPeaks.GetValueOrDefault(name));
            if (MonkeyRules.Pools(poolSizes, poolStarts) is { } pools) return pools;
        }
        if (sinceProgress > GIVE_UP_SECONDS)
            return $"no car has left for {GIVE_UP_SECONDS:0} s: level {GameController.CurrentLevelId + 1} (index {GameController.ActualLevelId}) is never won";
        return null;
    }

    static string Cut(string text) => text.Length <= 600 ? text : text[..600] + "…";

    void Fail(string broken)
    {
        var report = new StringBuilder();
        report.Append(CultureInfo.InvariantCulture, $"monkey: rule broken at frame {Time.FrameCount} ({played:0.00} s of play, seed {seed}): {broken}\n");
        report.Append(CultureInfo.InvariantCulture, $"  replay: --monkey {limit.ToString(CultureInfo.InvariantCulture)} --seed {seed} (the same seed breaks it at the same frame, {Time.FrameCount})\n");
        report.Append("  last actions: ").Append(string.Join("; ", recent)).Append('\n');
        report.Append("  then: ").Append(Situation()).Append('\n');
        End(new MonkeyOutcome(true, Time.FrameCount, Figures(report).ToString()));
    }

    void Finish()
    {
        var report = new StringBuilder();
        report.Append(CultureInfo.InvariantCulture, $"monkey: {played:0.#} s of play in {Time.FrameCount} frames, seed {seed}: every rule held\n");
        End(new MonkeyOutcome(false, Time.FrameCount, Figures(report).ToString()));
    }

    void End(MonkeyOutcome result)
    {
        done = true;
        outcome = result;
        if (dragFrames > 0) Input.Enqueue(PointerEventKind.Up, dragTo);
        dragFrames = -1;
        Application.Quit();
    }

    /// <summary>Every car listed on the board: where it stands and what it does.</summary>
    static string Describe(Level level) => string.Join("; ", LevelObjectsSpawner.Movables.Select(c =>
        $"{c.Data.element.Name} from {c.Data.position} at {HintController.AnchorOf(c, level)} pos {c.Position} yaw {c.Euler.Y:0.#} scale {c.Transform.LocalScale.X:0.##}"
        + $"{(c.GameObject.ActiveInHierarchy ? "" : " inactive")}{State(c)}"));

    /// <summary>What the game was doing, for a failure's report.</summary>
    static string Situation()
    {
        var ads = AdsDummyController.Instance;
        return string.Join(", ",
            $"level {GameController.CurrentLevelId + 1} (index {GameController.ActualLevelId})",
            $"{LevelObjectsSpawner.MovablesCount} cars",
            GameController.StartStage ? "start panel" : GameController.WinStage ? "win panel" : "play",
            $"touches held by {InputGate.Holds}",
            TutorialController.Active ? "tutorial" : "no tutorial",
            StoreUIController.IsOpen ? "store open" : "store closed",
            GUIManagerBase.Instance is { HasGUIShowed: true } ? "a screen up" : "no screen up",
            ads is { IsInterstitialShown: true } ? "interstitial up" : ads is { IsRewardedVideoShown: true } ? "rewarded video up" : AdsManager.IsAdShowing ? "an ad up" : "no ad");
    }

    StringBuilder Figures(StringBuilder report)
    {
        MonkeyRules.PoolSizes(poolSizes);
        foreach (var (name, n) in poolSizes) poolPeaks[name] = Math.Max(n, poolPeaks.GetValueOrDefault(name));
        peakManaged = Math.Max(peakManaged, GC.GetTotalMemory(false));
        long peakProcess = System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64;
        var c = CultureInfo.InvariantCulture;
        report.Append(c, $"  levels won {levelsWon}, cars left {carsLeft}, swipes {swipes} (of them the solver's {solverSwipes}), taps {taps}")
            .Append(c, $" (on buttons {buttonTapCount}, {buttonTaps.Count} different), key presses {keyPresses}, resizes {resizes}, skin changes {skinChanges}, skins bought {purchases}\n");
        report.Append(c, $"  balance {(GameController.Instance is null ? 0 : GameController.CoinsCount)}: {Math.Max(baseline, 0)} at the start + {paidIn} paid in - {spent} spent")
            .Append(StoreUIController.IsAnimationRunning ? " (and a roulette spinning, its price taken)" : "").Append(c, $"; warnings logged {MonkeyLog.Warnings}\n");
        report.Append(c, $"  peak memory {peakProcess / (1024 * 1024)} MB (process), {peakManaged / (1024 * 1024)} MB managed\n");
        report.Append("  pools (peak instances): ").Append(string.Join(", ", poolPeaks.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key} {p.Value.ToString(c)}"))).Append('\n');
        report.Append("  buttons tapped: ").Append(string.Join(", ", buttonTaps.Select(p => $"{p.Key} {p.Value.ToString(c)}")));
        return report;
    }

    void Note(string action)
    {
        recent.Enqueue($"{Time.FrameCount}: {action}");
        if (recent.Count > 8) recent.Dequeue();
    }
}
