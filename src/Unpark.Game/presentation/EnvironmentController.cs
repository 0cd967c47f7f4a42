using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;

namespace Unpark.Game.Presentation;

/// <summary>
/// The component on the root of a scenery: stretches the lot, kerbs, roads and scenery blocks to
/// a level's grid, at once or animated from the previous level; blends the parking pattern between
/// its clear look (behind the panels) and its parking look (in play); tells the cars where each
/// exit road ends; and shows the win reward (kept by the level lifecycle) while the coins rain.
/// <para>Pieces are laid out in world units, one per cell; the lot spans x 0..W and z 0..H.</para>
/// </summary>
public sealed class EnvironmentController : Behaviour
{
    /// <summary>Seconds of every piece's move or stretch in <see cref="NewLevelTransition"/>.</summary>
    public const float TRANSITION_DURATION = 0.5f;
    /// <summary>Depth of the middle parking strip beyond H − 9.5, after <see cref="Init(Level, bool)"/> and after a transition.</summary>
    public const float MIDDLE_SLIVER = 0.04f, MIDDLE_SLIVER_TRANSITION = 0.05f;

    /// <summary>Shader property identifiers, looked up once.</summary>
    public static readonly int TILING_ID = Shader.PropertyToID("_Tiling");
    public static readonly int BLEND_ID = Shader.PropertyToID("_BlendCoef");

    // Scene references, set by the scenery template; all required (checked in Awake).
    public Transform topEnvironment = null!, rightEnvironment = null!, bottomEnvironment = null!, leftEnvironment = null!;
    public Transform leftBorder = null!, topBorder = null!, rightBorder = null!, bottomBorder = null!;
    public Transform topRoad = null!, rightRoad = null!, bottomRoad = null!;
    public Transform leftOutRoadEndPoint = null!, bottomRoadEndPoint = null!, rightRoadEndPoint = null!, topRoadEndPoint = null!;
    public Transform bottomParking = null!, middleParking = null!, topParking = null!;
    public Transform topFreeParking = null!, bottomFreeParking = null!;
    public Material parkingPatternMaterial = null!;
    /// <summary>Seconds of every blend of the parking pattern.</summary>
    public float blendDuration = 0.5f;
    /// <summary>The trigger volume the raining coins are drawn into (tag "CoinsGatherPoint").</summary>
    public Collider coinsGatherTrigger = null!;

    // The reward's state lives in the level lifecycle's WinReward, which outlives a scenery swap;
    // these read and write it (0 and false, and writes dropped, while there is no win).

    /// <summary>Coins the current win pays; five times the base once the rewarded video has been watched.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design names these reward values as fields; they now read through to the level's WinReward.")]
    public int winAmountOfCoins
    {
        get => LevelController.Reward?.Amount ?? 0;
        set { if (LevelController.Reward is { } reward) reward.Amount = value; }
    }

    /// <summary>Coins gathered since the win panel was shown.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design names these reward values as fields; they now read through to the level's WinReward.")]
    public int collectedAmount
    {
        get => LevelController.Reward?.Collected ?? 0;
        set { if (LevelController.Reward is { } reward) reward.Collected = value; }
    }

    /// <summary>The bonus coins bought by the rewarded video are raining.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design names these reward values as fields; they now read through to the level's WinReward.")]
    public bool additionalCoinsAnimation => LevelController.Reward?.BonusRaining ?? false;

    RewardedVideoCallback? rewardedVideoCallback;

    /// <summary>The win panel on this scenery's root.</summary>
    public EnvironmentWinPanel? EnvironmentWinPanel { get; private set; }

    /// <summary>The start panel on this scenery's root.</summary>
    public EnvironmentStartPanel? EnvironmentStartPanel { get; private set; }

    protected override void Awake()
    {
        Require(topEnvironment); Require(rightEnvironment); Require(bottomEnvironment); Require(leftEnvironment);
        Require(leftBorder); Require(topBorder); Require(rightBorder); Require(bottomBorder);
        Require(topRoad); Require(rightRoad); Require(bottomRoad);
        Require(leftOutRoadEndPoint); Require(bottomRoadEndPoint); Require(rightRoadEndPoint); Require(topRoadEndPoint);
        Require(bottomParking); Require(middleParking); Require(topParking);
        Require(topFreeParking); Require(bottomFreeParking);
        Require(parkingPatternMaterial);
        Require(coinsGatherTrigger);
        EnvironmentWinPanel = GetComponent<EnvironmentWinPanel>();
        EnvironmentStartPanel = GetComponent<EnvironmentStartPanel>();
        rewardedVideoCallback = OnRewardedVideoFinished;
    }

    /// <summary>
    /// Lays the lot out for <paramref name="level"/> at once. With <paramref name="clear"/> (the
    /// level is built behind the start panel) the surface shows its plain look; otherwise the parking pattern.
    /// </summary>
    public void Init(Level level, bool clear)
    {
        Lay(level, MIDDLE_SLIVER, animate: false);
        if (clear)
        {
            StartPanelInit(level);
            parkingPatternMaterial.SetFloat(BLEND_ID, 1);
        }
        else parkingPatternMaterial.SetFloat(BLEND_ID, 0);
    }

    /// <summary>
    /// The next level after a win: every piece moves and stretches to the layout of
    /// <paramref name="level"/> over 0.5 s, the tiling changes at once and the parking pattern blends in.
    /// </summary>
    public void NewLevelTransition(Level level)
    {
        Lay(level, MIDDLE_SLIVER_TRANSITION, animate: true);
        StartRoutine(Blend(1, 0));
    }

    /// <summary>Puts every piece where <paramref name="level"/> wants it, or starts its move there, and sets the tiling.</summary>
    void Lay(Level level, float middleSliver, bool animate)
    {
        int w = level.size.X, h = level.size.Y;
        Move(topEnvironment, new Vector3(0, 0, h + 5), animate);
        Move(rightEnvironment, new Vector3(w + 5, 0, h), animate);
        Move(bottomEnvironment, new Vector3(w, 0, -5), animate);
        MoveLocal(leftBorder, LeftBorderPosition(h), animate);
        MoveLocal(topBorder, TopBorderPosition(w), animate);
        MoveLocal(rightBorder, RightBorderPosition(h), animate);
        MoveLocal(bottomBorder, BottomBorderPosition(w), animate);
        Scale(leftBorder, new Vector3(h - 1.5f, 1, 1), animate);
        Scale(rightBorder, new Vector3(h - 1.5f, 1, 1), animate);
        Scale(topBorder, new Vector3(w - 1.5f, 1, 1), animate);
        Scale(bottomBorder, new Vector3(w - 1.5f, 1, 1), animate);
        Move(topRoad, new Vector3(-0.25f, 0, h + 0.25f), animate);
        Move(rightRoad, new Vector3(w + 0.25f, 0, h + 0.25f), animate);
        Move(bottomRoad, new Vector3(w + 0.25f, 0, -0.25f), animate);
        Move(bottomParking, new Vector3(w + 0.25f, 0, 4.75f), animate);
        Move(middleParking, new Vector3(-0.25f, 0.01f, 4.73f), animate);
        Move(topParking, new Vector3(-0.25f, 0, (h - 5) + 0.25f), animate);
        Scale(bottomParking, new Vector3(w + 0.5f, 1, 5), animate);
        Scale(middleParking, new Vector3(w + 0.5f, 1, MiddleDepth(h, middleSliver)), animate);
        Scale(topParking, new Vector3(w + 0.5f, 1, 5), animate);
        parkingPatternMaterial.SetVector(TILING_ID, Tiling(w));
    }

    // The kerbs move along their edge only; across it each rides on a piece that follows the lot's size.
    Vector3 LeftBorderPosition(int h) => leftBorder.LocalPosition with { Y = 0, Z = h * 0.5f };
    Vector3 TopBorderPosition(int w) => topBorder.LocalPosition with { X = w * 0.5f, Y = 0 };
    Vector3 RightBorderPosition(int h) => rightBorder.LocalPosition with { Y = 0, Z = h * 0.5f };
    Vector3 BottomBorderPosition(int w) => bottomBorder.LocalPosition with { Y = 0, Z = w * 0.5f };

    /// <summary>Depth of the middle strip: what the two strips of depth 5 leave of the lot, or a sliver for H ≤ 9.</summary>
    public static float MiddleDepth(int h, float sliver) => h > 9 ? (h - 9.5f) + sliver : sliver;

    /// <summary>The pattern's tiling: one tile of three bays per three whole columns.</summary>
    public static Vector4 Tiling(int w) => new(w / 3, 1, 0, 0);

    void Move(Transform t, Vector3 to, bool animate)
    {
        if (animate) TweenRunner.Move(t, to, TRANSITION_DURATION).SetEase(EaseType.SineInOut).SetOwner(this);
        else t.Position = to;
    }

    void MoveLocal(Transform t, Vector3 to, bool animate)
    {
        if (animate) TweenRunner.MoveLocal(t, to, TRANSITION_DURATION).SetEase(EaseType.SineInOut).SetOwner(this);
        else t.LocalPosition = to;
    }

    void Scale(Transform t, Vector3 to, bool animate)
    {
        if (animate) TweenRunner.Scale(t, to, TRANSITION_DURATION).SetEase(EaseType.SineInOut).SetOwner(this);
        else t.LocalScale = to;
    }

    /// <summary>Takes over the layout, the surface's look and the panels of another scenery (a swap of environment skin).</summary>
    public void Init(EnvironmentController reference)
    {
        InitFieldFromReference(reference);
        InitRoadsFromReference(reference);
        InitUIFromReference(reference);
    }

    void InitFieldFromReference(EnvironmentController reference)
    {
        leftBorder.LocalPosition = reference.leftBorder.LocalPosition;
        topBorder.LocalPosition = reference.topBorder.LocalPosition;
        rightBorder.LocalPosition = reference.rightBorder.LocalPosition;
        bottomBorder.LocalPosition = reference.bottomBorder.LocalPosition;
        leftBorder.LocalScale = reference.leftBorder.LocalScale;
        topBorder.LocalScale = reference.topBorder.LocalScale;
        rightBorder.LocalScale = reference.rightBorder.LocalScale;
        bottomBorder.LocalScale = reference.bottomBorder.LocalScale;
        bottomParking.Position = reference.bottomParking.Position;
        middleParking.Position = reference.middleParking.Position;
        topParking.Position = reference.topParking.Position;
        bottomParking.LocalScale = reference.bottomParking.LocalScale;
        middleParking.LocalScale = reference.middleParking.LocalScale;
        topParking.LocalScale = reference.topParking.LocalScale;
        parkingPatternMaterial.SetVector(TILING_ID, reference.parkingPatternMaterial.GetVector(TILING_ID));
        parkingPatternMaterial.SetFloat(BLEND_ID, reference.parkingPatternMaterial.GetFloat(BLEND_ID));
    }

    void InitRoadsFromReference(EnvironmentController reference)
    {
        topEnvironment.Position = reference.topEnvironment.Position;
        rightEnvironment.Position = reference.rightEnvironment.Position;
        bottomEnvironment.Position = reference.bottomEnvironment.Position;
        topRoad.Position = reference.topRoad.Position;
        rightRoad.Position = reference.rightRoad.Position;
        bottomRoad.Position = reference.bottomRoad.Position;
    }

    void InitUIFromReference(EnvironmentController reference)
    {
        // The swap may come while coins are raining: the count goes on in the reward, and the
        // coins are still drawn in where they were heading.
        coinsGatherTrigger.Transform.Position = reference.coinsGatherTrigger.Transform.Position;
        PanelsInitFromReference(reference);
    }

    /// <summary>Where a car leaving by <paramref name="road"/> ends its route; any other transform gives the left road's end.</summary>
    public Vector3 GetFinishPosition(Transform? road)
    {
        if (road == bottomRoad) return bottomRoadEndPoint.Position;
        if (road == rightRoad) return rightRoadEndPoint.Position;
        if (road == topRoad) return topRoadEndPoint.Position;
        return leftOutRoadEndPoint.Position;
    }

    /// <summary>The opening zoom has ended: the start panel appears.</summary>
    public void ShowStartPanel() => StartPanelShow();

    /// <summary>The first tap starts play: the start panel fades and the lot blends to its parking look.</summary>
    public void FirstTap()
    {
        StartPanelFadeOut(blendDuration);
        StartRoutine(Blend(1, 0));
    }

    /// <summary>A level is finished: the lot blends to its plain look.</summary>
    public void BlendToClear() => StartRoutine(Blend(0, 1));

    /// <summary>Begins a win of <paramref name="amountOfCoins"/> in the level lifecycle and shows it.</summary>
    public void ShowWinPanel(Level? level, int amountOfCoins) => ShowWinPanel(level, LevelController.BeginReward(amountOfCoins));

    /// <summary>
    /// Shows the win panel with <paramref name="reward"/>'s coins to gather, moves the gather
    /// trigger to the panel's coin icon and rains the coins; input stays off while they rain.
    /// </summary>
    public void ShowWinPanel(Level? level, WinReward reward)
    {
        InputGate.Hold(InputHold.Win);
        WinPanelShow(level, reward.Amount);
    }

    /// <summary>
    /// One raining coin has been gathered: the counter goes up with a rising ding. The last coin
    /// of the first rain shows the offer; the last coin of the bonus rain pays and moves on.
    /// </summary>
    public void CollectCoin()
    {
        if (LevelController.Reward is not { } reward) return;
        int collected = ++reward.Collected;
        GameAudioController.PlayFinalCoinCollect(0.75f + 0.5f * collected / reward.Amount);
        WinPanelCount(collected);
        if (collected != reward.Amount) return;
        if (!reward.BonusRaining) WinPanelShowButtons();
        else
        {
            InputGate.Release(InputHold.BonusRain);
            LevelController.CollectReward();
        }
    }

    /// <summary>Pays the win's reward, if it has not been paid (leaving the win is <see cref="LevelController.CollectReward"/>).</summary>
    public void CollectCoins() => LevelController.Reward?.Pay();

    /// <summary>The offer button: asks for a rewarded video that multiplies the reward.</summary>
    public void GetX3Click() =>
        AdsManager.ShowRewardBasedVideo(rewardedVideoCallback ??= OnRewardedVideoFinished, true, BonusOffer(LevelController.Reward?.Amount ?? 0));

    /// <summary>What the bonus video says it pays, e.g. "Watch to get 5 × 24 coins".</summary>
    public static string BonusOffer(int amount) =>
        $"Watch to get {WinReward.BONUS_MULTIPLIER} × {amount.ToString(System.Globalization.CultureInfo.InvariantCulture)} coins";

    /// <summary>
    /// The rewarded video's answer. Watched: four times the base amount rains on top of the coins
    /// already gathered, and five times the base is paid when the last of them arrives. Not
    /// watched: the base amount is paid and the next level follows. An answer that comes once the
    /// win has been left, or the bonus is already raining, changes nothing.
    /// </summary>
    internal void OnRewardedVideoFinished(bool hasReward)
    {
        if (LevelController.Reward is not { IsPaid: false, BonusRaining: false } reward) return;
        if (hasReward)
        {
            GameController.TurnsAfterRewardVideo = 0;
            InputGate.Hold(InputHold.BonusRain);
            RainCoins(reward.AddBonus());
        }
        else LevelController.CollectReward();
    }

    public void DisableTop() => topEnvironment.GameObject.SetActive(false);

    public void EnableTop() => topEnvironment.GameObject.SetActive(true);

    public void EnableBottomLeftAndRight()
    {
        bottomEnvironment.GameObject.SetActive(true);
        leftEnvironment.GameObject.SetActive(true);
        rightEnvironment.GameObject.SetActive(true);
    }

    public void DisableAll()
    {
        topEnvironment.GameObject.SetActive(false);
        bottomEnvironment.GameObject.SetActive(false);
        leftEnvironment.GameObject.SetActive(false);
        rightEnvironment.GameObject.SetActive(false);
    }

    /// <summary>
    /// Writes "_BlendCoef" from <paramref name="initial"/> towards <paramref name="final"/> each
    /// frame over <see cref="blendDuration"/>, then exactly <paramref name="final"/>. Blends do not
    /// stop each other: two running at once both write every frame.
    /// </summary>
    IEnumerator Blend(float initial, float final)
    {
        var clock = new EaseClock(blendDuration);
        yield return null;
        while (true)
        {
            clock.Step(Time.DeltaTime);
            parkingPatternMaterial.SetFloat(BLEND_ID, clock.Value(initial, final));
            if (!clock.IsRunning) yield break;
            yield return null;
        }
    }

    // ---- the start and win panels and the coin rain ----
    // A scenery without panels (a test's or an unfinished skin's) still plays: its win lets the
    // player tap on after a moment, and its start lets touches start play at once.

    /// <summary>Seconds the win stays up before a tap may move on, in a scenery without a win panel.</summary>
    public const float WIN_HOLD = 1.0f;

    void StartPanelInit(Level level) => EnvironmentStartPanel?.Init(level);

    void StartPanelShow()
    {
        if (EnvironmentStartPanel is { } panel) panel.ShowStartPanel();
        else InputGate.Release(InputHold.StartPanel);
    }

    void StartPanelFadeOut(float duration) => EnvironmentStartPanel?.FadeOut(duration);

    void PanelsInitFromReference(EnvironmentController reference)
    {
        if (EnvironmentStartPanel is { } start && reference.EnvironmentStartPanel is { } startReference) start.Init(startReference);
        if (EnvironmentWinPanel is { } win && reference.EnvironmentWinPanel is { } winReference) win.Init(winReference);
    }

    void WinPanelShow(Level? level, int amountOfCoins)
    {
        if (EnvironmentWinPanel is not { } panel || level is null)
        {
            TweenRunner.DelayedCall(WIN_HOLD, WinPanelShowButtons).SetOwner(this);
            return;
        }
        panel.Show(level);
        coinsGatherTrigger.Transform.Position = panel.CoinGatherPoint;
        RainCoins(amountOfCoins);
    }

    void WinPanelCount(int amount)
    {
        if (EnvironmentWinPanel is not { } panel) return;
        panel.BounceCoin();
        panel.SetCoinsAmount(amount);
    }

    void WinPanelShowButtons()
    {
        if (EnvironmentWinPanel is { } panel) panel.ShowButtons();
        else InputGate.Release(InputHold.Win);
    }

    void RainCoins(int amount)
    {
        // The counter's texts up to the last coin of this rain, made before it falls.
        EnvironmentWinPanel?.PrepareCount(collectedAmount + amount);
        CoinsRain.RainCoins(amount);
    }
}
