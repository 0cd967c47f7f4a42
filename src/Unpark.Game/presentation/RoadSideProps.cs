using Unpark.Engine;
using Unpark.Game.Gameplay;

namespace Unpark.Game.Presentation;

/// <summary>
/// The traffic light by the road: now and then a lamp flickers off for a second and the light
/// sways a little; a tap sets it rocking, at most once every two seconds.
/// </summary>
public sealed class TrafficLight : Behaviour, EnvironmentProp
{
    public const string SLIGHT_ROTATION_TRIGGER = "Slight Rotation Trigger";
    public const string TAP_ROTATION_TRIGGER = "Tap Rotation Trigger";
    /// <summary>Seconds between flicker checks, between idle sway checks, and the least gap between accepted taps.</summary>
    public const float FLICKER_PERIOD = 5f, SWAY_PERIOD = 10f, TAP_GAP = 2f;
    /// <summary>How long a flickering lamp stays dark.</summary>
    public const float FLICKER_DURATION = 1f;

    readonly int slightRotationTriggerId = Animator.StringToHash(SLIGHT_ROTATION_TRIGGER);
    readonly int tapRotationTriggerId = Animator.StringToHash(TAP_ROTATION_TRIGGER);

    public GameObject? topColoredLight, middleColoredLight, bottomColoredLight;
    public GameObject? topGrayLight, middleGrayLight, bottomGrayLight;

    internal float lastTimeLightFlicked, lastTimeSlightRotation, lastTimeTap;
    Animator? animator;

    // The lamp that is dark now, and when it lights again (no routine: nothing to allocate).
    GameObject? darkColored, darkGray;
    float relightAt;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        lastTimeLightFlicked = lastTimeSlightRotation = lastTimeTap = Time.TimeSinceStart;
    }

    protected override void Update()
    {
        float now = Time.TimeSinceStart;
        if ((darkColored is not null || darkGray is not null) && now >= relightAt) Relight();

        if (now - lastTimeLightFlicked >= FLICKER_PERIOD)
        {
            lastTimeLightFlicked = now;
            if (Engine.Random.Value <= 0.5f)
            {
                if (Engine.Random.Value > 0.66f) Flicker(topColoredLight, topGrayLight, now);
                else if (Engine.Random.Value > 0.33f) Flicker(middleColoredLight, middleGrayLight, now);
                else Flicker(bottomColoredLight, bottomGrayLight, now);
            }
        }

        if (now - lastTimeSlightRotation >= SWAY_PERIOD && now - lastTimeTap >= TAP_GAP)
        {
            lastTimeSlightRotation = now;
            if (Engine.Random.Value <= 0.5f) animator?.SetTrigger(slightRotationTriggerId);
        }
    }

    void Flicker(GameObject? colored, GameObject? gray, float now)
    {
        // A lamp still dark from the last flicker lights first, so that none stays dark for good.
        if (darkColored is not null || darkGray is not null) Relight();
        colored?.SetActive(false);
        gray?.SetActive(true);
        darkColored = colored;
        darkGray = gray;
        relightAt = now + FLICKER_DURATION;
    }

    void Relight()
    {
        darkColored?.SetActive(true);
        darkGray?.SetActive(false);
        darkColored = darkGray = null;
    }

    public void Tap()
    {
        float now = Time.TimeSinceStart;
        if (now - lastTimeTap < TAP_GAP) return;
        lastTimeTap = now;
        animator?.SetTrigger(tapRotationTriggerId);
    }
}

/// <summary>
/// The arrow sign by the road: every half minute one of its lower arrows may wave; each accepted
/// tap turns the top arrow a quarter round, four taps a whole turn.
/// </summary>
public sealed class ArrowSign : Behaviour, EnvironmentProp
{
    public const string BOTTOM_ARROW_TRIGGER = "Bottom Arrow Trigger";
    public const string MIDDLE_ARROW_TRIGGER = "Middle Arrow Trigger";
    public static readonly string[] TopArrowTriggers =
        ["Top Arrow First Trigger", "Top Arrow Second Trigger", "Top Arrow Third Trigger", "Top Arrow Fourth Trigger"];
    /// <summary>Seconds between idle checks.</summary>
    public const float IDLE_PERIOD = 30f;

    readonly int bottomArrowTriggerId = Animator.StringToHash(BOTTOM_ARROW_TRIGGER);
    readonly int middleArrowTriggerId = Animator.StringToHash(MIDDLE_ARROW_TRIGGER);
    readonly int topArrowFirstTriggerId = Animator.StringToHash(TopArrowTriggers[0]);
    readonly int topArrowSecondTriggerId = Animator.StringToHash(TopArrowTriggers[1]);
    readonly int topArrowThirdTriggerId = Animator.StringToHash(TopArrowTriggers[2]);
    readonly int topArrowFourthTriggerId = Animator.StringToHash(TopArrowTriggers[3]);

    int arrowState;
    float lastTime, lastTimeBottomArrows;
    Animator? animator;

    /// <summary>Which top-arrow animation the next accepted tap plays (0 to 3).</summary>
    public int ArrowState => arrowState;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        arrowState = 0;
        lastTime = lastTimeBottomArrows = Time.TimeSinceStart;
    }

    protected override void Update()
    {
        float now = Time.TimeSinceStart;
        if (now - lastTimeBottomArrows < IDLE_PERIOD) return;
        lastTimeBottomArrows = now;
        if (Engine.Random.Value <= 0.5f)
            animator?.SetTrigger(Engine.Random.Value > 0.5f ? bottomArrowTriggerId : middleArrowTriggerId);
    }

    /// <summary>The least gap after the last accepted tap for a tap in state <paramref name="state"/>: the quarter turns in the middle come quicker.</summary>
    public static float TapGap(int state) => state is 1 or 2 ? 1f : 2f;

    public void Tap()
    {
        float now = Time.TimeSinceStart;
        int s = arrowState;
        if (now - lastTime < TapGap(s)) return;
        lastTime = now;
        animator?.SetTrigger(s switch
        {
            0 => topArrowFirstTriggerId,
            1 => topArrowSecondTriggerId,
            2 => topArrowThirdTriggerId,
            _ => topArrowFourthTriggerId,
        });
        arrowState = s + 1 == 4 ? 0 : s + 1;
    }
}

/// <summary>The building sign by the road: the first tap knocks it over, and it stays down.</summary>
public sealed class BuildingSign : Behaviour, EnvironmentProp
{
    public const string HAS_FALLEN_TRIGGER = "Has Fallen Trigger";

    readonly int hasFallenTriggerId = Animator.StringToHash(HAS_FALLEN_TRIGGER);
    Animator? animator;
    bool hasFallen;

    public bool HasFallen => hasFallen;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        hasFallen = false;
    }

    public void Tap()
    {
        if (hasFallen) return;
        hasFallen = true;
        animator?.SetTrigger(hasFallenTriggerId);
    }
}
