using System.Collections;
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;
using Unpark.Game.Store;

namespace Unpark.Game.Autoplay;

/// <summary>
/// Plays the game through the pointer, as a player would: taps through the start and the win,
/// and swipes cars (press on the car's picture, drag past the swipe threshold, release) in the
/// order the level solver finds, solving again from the board as it stands whenever the board has
/// settled, so that a drive that ended elsewhere than planned (a gate that closed in time) costs
/// nothing but a new plan. A tutorial's steps are followed as they come; with hints on, the bot
/// taps the hint button before every swipe, watches the video that pays for the hint and makes
/// the swipe the hint shows.
/// It closes interstitials once they can be closed and takes the win's bonus video (watching it
/// to its reward) or declines it, as the run's options say.
/// With the run's <see cref="GameRunOptions.Shop"/> it also shops during play: whenever the balance pays for a
/// locked skin it opens the store through the shop button, turns to that kind's tab and to a page
/// with a locked skin, presses unlock-random, waits for the roulette and closes the store.
/// </summary>
public sealed class AutoplayBot : Behaviour
{
    /// <summary>Pixels of every swipe: well past the threshold, short enough to stay on screen.</summary>
    public const float SWIPE_PIXELS = 80f;
    /// <summary>Frames the board must stay still before the next swipe.</summary>
    public const int SETTLE_FRAMES = 4;
    /// <summary>Frames the bot waits for a gate to be as the plan needs it before it swipes anyway.</summary>
    public const int GATE_PATIENCE = 600;
    /// <summary>Frames the bot waits for the store to do what it asked before giving the visit up.</summary>
    public const int STORE_PATIENCE = 600;

    /// <summary>Frames the bot waits for an asked hint before it asks again.</summary>
    public const int HINT_PATIENCE = 600;

    int settledFrames;
    int gateWait;
    /// <summary>The last ask brought no hint (no video could be shown): the next swipe is the solver's.</summary>
    bool hintLapsed;
    WinReward? bonusTaken;
    /// <summary>A visit to the store went wrong: no more shopping this run.</summary>
    bool shopGivenUp;
    readonly List<MovableController> parked = [];

    /// <summary>Swipes made so far.</summary>
    public int Swipes { get; private set; }

    protected override void Start() => StartRoutine(Play());

    IEnumerator Play()
    {
        while (true)
        {
            yield return null;
            if (AdsDummyController.Instance is { } ads && (ads.IsInterstitialShown || ads.IsRewardedVideoShown))
            {
                if (AdButton(ads) is { } button) yield return TapButton(button);
                continue;
            }
            // An ad of another module plays by itself until it answers.
            if (AdsManager.IsAdShowing) continue;
            if (!UITouchHandler.Enabled || GameController.Instance is null) continue;
            if (GameController.WinStage && TakesBonus() && BonusButton() is { } offer)
            {
                bonusTaken = LevelController.Reward;
                Input.Enqueue(PointerEventKind.Down, offer);
                yield return null;
                Input.Enqueue(PointerEventKind.Up, offer);
                continue;
            }
            if (GameController.WinStage || GameController.StartStage)
            {
                // Taps past the panels land low on the screen, away from the panels' offer button and the game's buttons.
                var past = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.1f);
                Input.Enqueue(PointerEventKind.Down, past);
                yield return null;
                Input.Enqueue(PointerEventKind.Up, past);
                settledFrames = 0;
                continue;
            }
            if (!HintController.BoardSettled()) { settledFrames = 0; continue; }
            if (GameSetup.Options.Shop && !shopGivenUp && !StoreUIController.IsOpen && KindToBuy() is { } kind)
            {
                settledFrames = 0;
                yield return Shop(kind);
                continue;
            }
            if (++settledFrames < SETTLE_FRAMES) continue;
            if (GameSetup.Options.Hints && !hintLapsed && !TutorialController.Active && HintController.Current is null)
            {
                if (HintController.CanRequest) yield return AskForHint();
                continue;
            }
            if (!NextSwipe(out var car, out var direction)) continue;
            settledFrames = 0;
            hintLapsed = false;
            yield return Swipe(car, direction);
        }
    }

    /// <summary>The placeholder's button to press now: close an interstitial, take or decline a video; null to wait.</summary>
    static Button? AdButton(AdsDummyController ads)
    {
        if (ads.IsInterstitialShown) return ads.CanCloseInterstitial ? ads.interstitialCloseButton : null;
        if (GameSetup.Options.Bonus == BonusChoice.Decline) return ads.rewardedCloseButton;
        return ads.IsRewardReady ? ads.rewardedRewardButton : null;
    }

    static IEnumerator TapButton(Button button)
    {
        var at = button.RectTransform()!.ScreenRect.Center;
        Input.Enqueue(PointerEventKind.Down, at);
        yield return null;
        Input.Enqueue(PointerEventKind.Up, at);
        yield return null;
    }

    /// <summary>The win on the board has not had its bonus asked for, and the run takes bonuses.</summary>
    bool TakesBonus() => GameSetup.Options.Bonus == BonusChoice.Take && LevelController.Reward is { IsPaid: false, BonusRaining: false } reward && reward != bonusTaken;

    /// <summary>Where the win panel's offer button is seen, when it is up.</summary>
    static Vector2? BonusButton()
    {
        if (LevelController.Environment?.EnvironmentWinPanel is not { } win || !win.getX3Button.GameObject.ActiveInHierarchy) return null;
        if (CameraController.MainCamera is not { } camera) return null;
        var at = camera.WorldToScreenPoint(win.getX3Button.Transform.TransformPoint(win.buttonCollider.Center));
        return new Vector2(at.X, at.Y);
    }

    IEnumerator Swipe(MovableController car, Vector3 direction)
    {
        var camera = CameraController.MainCamera;
        if (camera is null) yield break;
        var at = camera.WorldToScreenPoint(car.Position + new Vector3(0, 0.5f, 0));
        var press = new Vector2(at.X, at.Y);
        var drag = new Vector2(direction.X, direction.Z) * SWIPE_PIXELS;
        Input.Enqueue(PointerEventKind.Down, press);
        yield return null;
        for (int i = 1; i <= 4; i++)
        {
            Input.Enqueue(PointerEventKind.Move, press + drag * (i / 4f));
            yield return null;
        }
        Input.Enqueue(PointerEventKind.Up, press + drag);
        Swipes++;
        yield return null;
    }

    /// <summary>A kind of skin with a locked product the balance pays for, or null.</summary>
    static StoreProductType? KindToBuy()
    {
        if (StoreController.Database is not { } database) return null;
        foreach (var kind in Enum.GetValues<StoreProductType>())
            if (GameController.CoinsCount >= database.GetProductPrice(kind) && database.GetRandomLockedProduct(kind) is not null) return kind;
        return null;
    }

    /// <summary>One visit to the store, all through the pointer: buy a skin of <paramref name="kind"/>, then close.</summary>
    IEnumerator Shop(StoreProductType kind)
    {
        var shop = UIController.GameUI?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == "Shop Button");
        if (shop is null) { shopGivenUp = true; yield break; }
        yield return Tap(Centre(shop));
        int wait = 0;
        while (StoreUIController.CloseButton is not { Interactable: true } && ++wait < STORE_PATIENCE) yield return null;
        if (StoreUIController.CurrentProductType != kind && StoreUIController.TabsList.Find(t => t.type == kind) is { } tab)
            yield return Tap(Centre(tab));
        // Page by page towards the first page with a locked skin.
        for (int turns = 0; StoreUIController.ClosedSkinsOnCurrentPageIndexes.Count == 0 && turns < StoreUIController.PagesAmount; turns++)
        {
            int target = FirstPageWithLockedSkin(kind);
            if (target < 0 || target == StoreUIController.CurrentPageIndex) break;
            var area = StoreUIController.PagesHolderTransform!.Transform.Parent!.GameObject.Rect().ScreenRect;
            // A drag well past the page-turning distance, to the left for a later page.
            float pixels = 0.3f * StoreUIController.CanvasWidth;
            var from = new Vector2(area.Center.X + (target > StoreUIController.CurrentPageIndex ? pixels / 2 : -pixels / 2), area.Center.Y);
            var to = from + new Vector2(target > StoreUIController.CurrentPageIndex ? -pixels : pixels, 0);
            yield return Drag(from, to);
            for (int i = 0; i < 12; i++) yield return null;
        }
        bool bought = false;
        if (StoreUIController.UnlockRandomButtonObject is { ActiveInHierarchy: true } unlock && unlock.GetComponent<Button>() is { } press)
        {
            int before = GameController.CoinsCount;
            yield return Tap(Centre(press));
            bought = GameController.CoinsCount < before;
            wait = 0;
            while (!StoreUIController.CanInteract && ++wait < STORE_PATIENCE) yield return null;
        }
        if (!bought) shopGivenUp = true;
        wait = 0;
        while (StoreUIController.IsOpen && ++wait < STORE_PATIENCE)
        {
            if (StoreUIController.CloseButton is { Interactable: true } close) yield return Tap(Centre(close));
            else yield return null;
        }
        if (StoreUIController.IsOpen) shopGivenUp = true;
    }

    static int FirstPageWithLockedSkin(StoreProductType kind)
    {
        var pages = StoreController.Database!.GetProductsByPageDictionary(kind);
        for (int i = 0; i < StoreUIController.PagesAmount; i++)
            if (pages.TryGetValue((StorePageName)i, out var products) && products.Exists(p => p.behaviourType != BehaviourType.Dummy && !p.IsUnlocked())) return i;
        return -1;
    }

    static Vector2 Centre(Component c) => c.GameObject.Rect().ScreenRect.Center;

    static IEnumerator Tap(Vector2 at)
    {
        Input.Enqueue(PointerEventKind.Down, at);
        yield return null;
        Input.Enqueue(PointerEventKind.Up, at);
        yield return null;
    }

    static IEnumerator Drag(Vector2 from, Vector2 to)
    {
        Input.Enqueue(PointerEventKind.Down, from);
        yield return null;
        for (int i = 1; i <= 6; i++)
        {
            Input.Enqueue(PointerEventKind.Move, Vector2.Lerp(from, to, i / 6f));
            yield return null;
        }
        Input.Enqueue(PointerEventKind.Up, to);
        yield return null;
    }

    /// <summary>
    /// The swipe to make now: the tutorial's step while one runs (once its car can be touched),
    /// else the hint's when hints are asked for, else the first of a shortest solution from the
    /// board as it stands; false to wait (a gate is not yet as needed, the step's car still greyed,
    /// or the pointer not yet faded in).
    /// </summary>
    bool NextSwipe(out MovableController car, out Vector3 direction)
    {
        car = null!;
        direction = default;
        if (TutorialController.CurrentStep is { } step)
        {
            car = step.Movable;
            var screen = HintController.ScreenVector(step.Direction);
            direction = new Vector3(screen.X, 0, screen.Y);
            return car.IsInteractable && !car.IsFinishing && PointerShown();
        }
        var level = LevelController.CurrentLevel!;
        var board = HintController.CurrentBoard(level, parked);
        if (parked.Count == 0) return false;
        LevelSolver.Move move;
        if (GameSetup.Options.Hints && !hintLapsed)
        {
            if (HintController.Current is not { } hint || !PointerShown()) return false;
            car = hint.Car;
            move = hint.Move;
        }
        else
        {
            var result = LevelSolver.Solve(board, withSolution: true);
            if (result.Solution is not { Count: > 0 } solution)
            {
                // Nothing the solver can use: shake the board with a swipe it did not plan.
                car = parked[Engine.Random.Range(0, parked.Count)];
                direction = HintController.WorldDirection(car.Data.angle, Engine.Random.Value < 0.5f);
                return true;
            }
            move = solution[0];
            car = parked[move.Car];
        }
        direction = HintController.WorldDirection(car.Data.angle, move.Forward);
        int index = parked.IndexOf(car);
        if (index < 0) return false;
        if (!GateReady(board, board.movableObjects[index], direction, move) && ++gateWait < GATE_PATIENCE) return false;
        gateWait = 0;
        return true;
    }

    /// <summary>The pointer has faded in: the bot, like a player, swipes once it has seen the way.</summary>
    static bool PointerShown() => TutorialController.PointerImage is not { } pointer || pointer.Alpha >= 0.99f;

    /// <summary>
    /// Taps the hint button through the pointer, watches the placeholder's video to its reward
    /// (another module's plays by itself) and waits for the hint, or for the ask to lapse.
    /// </summary>
    IEnumerator AskForHint()
    {
        if (UIController.GameUI?.hintButton is not { } button || !button.GameObject.ActiveInHierarchy) yield break;
        yield return TapButton(button);
        bool video = false;
        for (int i = 0; i < HINT_PATIENCE && HintController.Current is null; i++)
        {
            video |= AdsManager.IsAdShowing;
            if (AdsDummyController.Instance is { IsRewardReady: true } ads) yield return TapButton(ads.rewardedRewardButton);
            else yield return null;
        }
        // No video to pay with: this swipe comes from the solver.
        hintLapsed = !video && HintController.Current is null;
    }

    /// <summary>Whether the gates the move drives through are open and a gate it must stop at is closed.</summary>
    static bool GateReady(Level board, MovableObjectData car, Vector3 direction, LevelSolver.Move move)
    {
        var gates = new HashSet<Vector2Int>();
        foreach (var o in board.obstacles)
            if (o.element.isMoving) foreach (var cell in o.GetGridCells()) gates.Add(cell);
        if (gates.Count == 0) return true;
        var step = new Vector2Int((int)MathF.Round(direction.X), -(int)MathF.Round(direction.Z));
        var cells = car.GetGridCells();
        int reach = move.Leaves ? Math.Max(board.size.X, board.size.Y) + 4 : move.Cells;
        for (int k = 1; k <= reach; k++)
            foreach (var c in cells)
            {
                var at = new Vector2Int(c.X + step.X * k, c.Y + step.Y * k);
                if (gates.Contains(at) && GateClosed(board, at)) return false;
            }
        if (move.Leaves) return true;
        foreach (var c in cells)
        {
            var beyond = new Vector2Int(c.X + step.X * (move.Cells + 1), c.Y + step.Y * (move.Cells + 1));
            if (gates.Contains(beyond) && !GateClosed(board, beyond)) return false;
        }
        return true;
    }

    static bool GateClosed(Level board, Vector2Int cell)
    {
        var centre = new Vector3(cell.X + 0.5f, 0.5f, board.size.Y - cell.Y - 0.5f);
        return Physics.CheckBox(centre, new Vector3(0.2f), Quaternion.Identity, 1 << Layers.OBSTACLES, includeTriggers: false);
    }
}
