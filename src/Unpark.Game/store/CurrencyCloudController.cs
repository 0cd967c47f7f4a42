using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Foundation;

namespace Unpark.Game.Store;

/// <summary>
/// Coins paid into the balance, shown as a burst of coin icons: they spring out of a UI element,
/// scatter around it and fly into the coin counter's icon, which bounces at each arrival; an
/// optional label pops up over the source and floats away. The caller hears when the first icon
/// of its burst arrives. One in the scene; the class-wide <see cref="SpawnCurrency"/> works on it.
/// <para>Positions are world positions, which on a screen-space canvas are screen pixels, so the
/// source, the label and the target may sit on different screen-space canvases. The icons fly
/// under the target's parent, on the target's canvas.</para>
/// </summary>
public sealed class CurrencyCloudController : Behaviour
{
    /// <summary>Radius of the scatter around the source, canvas units.</summary>
    public const float CLOUD_SPHERE_RADIUS = 200f;
    public const string POOL_NAME = "Coin UI";
    public const int POOL_SIZE = 15;

    /// <summary>Seconds of an icon's fade-in, the range of its scatter, its rest, and its flight to the target.</summary>
    public const float FADE_IN_DURATION = 0.2f, MIN_SCATTER_DURATION = 0.2f, MAX_SCATTER_DURATION = 0.4f, REST_DURATION = 0.1f, FLIGHT_DURATION = 0.5f;
    /// <summary>Scale an icon shrinks to on its flight.</summary>
    public const float FLIGHT_SCALE = 0.5f;
    /// <summary>The target's bounce at each arrival: its scale at the top, and the seconds up and back.</summary>
    public const float BOUNCE_SCALE = 1.2f, BOUNCE_UP_DURATION = 0.15f, BOUNCE_DOWN_DURATION = 0.1f;
    /// <summary>The label: seconds of its pop, of its fade and rise, and how far it rises (world units).</summary>
    public const float LABEL_POP_DURATION = 0.3f, LABEL_FADE_DURATION = 0.5f, LABEL_RISE = 150f;

    /// <summary>The instance in the scene; set at creation.</summary>
    [SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Justification = "Class-wide state the design names as a public static field.")]
    public static CurrencyCloudController? currencyCloud;

    static CurrencyCloudController() => ProcessState.OnReset(ResetState);

    // Settings of the component.
    /// <summary>Its scale factor turns the scatter radius into world units.</summary>
    public Canvas? mainCanvas;
    /// <summary>One coin icon: a UI image with a <see cref="CurrencyIcon"/>.</summary>
    public Template? coinsTemplate;
    /// <summary>The coin counter's icon the coins fly into; a screen with a counter of its own points this at that counter's icon.</summary>
    public RectTransform? coinsTargetRectTransform;
    /// <summary>Pictures of the icons; each icon takes one at random.</summary>
    public Sprite[] coinSprites = [];
    /// <summary>The label shown over the source.</summary>
    public Text? floatingText;

    Pool? coinsPool;
    Transform? bounceTarget;
    Tween bounce;
    Action bounceBack = null!, labelRise = null!, labelDone = null!;

    /// <summary>The icons; created when the first burst needs them.</summary>
    public Pool? CoinsPool => coinsPool;

    /// <summary>
    /// One burst of <paramref name="elementsAmount"/> icons from <paramref name="rectTransform"/>
    /// into the coin counter, with the label <paramref name="text"/> unless it is empty.
    /// <paramref name="onCurrencyHittedTarget"/> runs once, when the first icon arrives. Icons
    /// of an earlier burst vanish at once, and what was left of their flights with them.
    /// </summary>
    public static void SpawnCurrency(RectTransform rectTransform, int elementsAmount, string? text, Action? onCurrencyHittedTarget)
    {
        if (currencyCloud == null)
        {
            Log.Warning("[Currency Cloud]: SpawnCurrency() has been called, but there is no currency cloud in the scene");
            return;
        }
        currencyCloud!.Spawn(rectTransform, elementsAmount, text, onCurrencyHittedTarget);
    }

    protected override void Awake()
    {
        currencyCloud = this;
        bounceBack = BounceBack;
        labelRise = LabelRise;
        labelDone = () => floatingText?.GameObject.SetActive(false);
        coinsPool = new Pool(new PoolSettings(POOL_NAME, coinsTemplate, POOL_SIZE, willGrow: true, objectsContainer: null));
    }

    protected override void OnDestroy()
    {
        if (currencyCloud == this) currencyCloud = null;
    }

    void Spawn(RectTransform source, int elementsAmount, string? text, Action? onCurrencyHittedTarget)
    {
        var target = coinsTargetRectTransform;
        if (target == null || coinsPool is null)
        {
            Log.Warning("[Currency Cloud]: no coin counter to fly to; the burst is dropped");
            return;
        }
        coinsPool.ReturnToPoolEverything(resetParrent: false);
        foreach (var go in coinsPool.pooledObjects) go.GetComponent<CurrencyIcon>()?.Stop();

        var from = source.Transform.Position;
        if (!string.IsNullOrEmpty(text) && floatingText is { } label) ShowLabel(label, text, from);
        if (elementsAmount <= 0) return;

        var burst = new Burst(this, target, onCurrencyHittedTarget);
        float radius = CLOUD_SPHERE_RADIUS * (mainCanvas?.ScaleFactor ?? 1f);
        var parent = target.Transform.Parent;
        for (int i = 0; i < elementsAmount; i++)
        {
            var icon = coinsPool.GetPooledObject(true)?.GetComponent<CurrencyIcon>();
            if (icon is null) return;
            var t = icon.Transform;
            t.SetParent(parent, worldPositionStays: true);
            // First among the counter's siblings, so the icons are drawn behind the counter.
            t.SetAsFirstSibling();
            t.Position = from;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
            // The draws of one icon in this order: picture, scatter time, point in the sphere.
            var sprite = coinSprites.Length > 0 ? coinSprites[Engine.Random.Range(0, coinSprites.Length)] : null;
            float scatterDuration = Engine.Random.Range(MIN_SCATTER_DURATION, MAX_SCATTER_DURATION);
            var p = Engine.Random.InsideUnitSphere;
            icon.Launch(burst, sprite, from + new Vector3(p.X, p.Y, 0) * radius, scatterDuration);
        }
    }

    void ShowLabel(Text label, string text, Vector3 at)
    {
        TweenRunner.Kill(label);
        label.GameObject.SetActive(true);
        label.Content = text;
        label.Transform.LocalScale = Vector3.Zero;
        label.Transform.Position = at;
        label.Alpha = 1;
        TweenRunner.Scale(label.Transform, 1f, LABEL_POP_DURATION).SetEase(EaseType.CubicOut).SetOwner(label).OnComplete(labelRise);
    }

    void LabelRise()
    {
        if (floatingText is not { } label) return;
        label.TweenAlpha(0, LABEL_FADE_DURATION).SetEase(EaseType.ExpoIn);
        TweenRunner.Move(label.Transform, label.Transform.Position + new Vector3(0, LABEL_RISE, 0), LABEL_FADE_DURATION)
            .SetEase(EaseType.QuadIn).SetOwner(label).OnComplete(labelDone);
    }

    /// <summary>An icon of <paramref name="burst"/> has reached its target: the first reports it, every one bounces the target.</summary>
    internal void Arrived(Burst burst)
    {
        if (!burst.currencyHittedTarget)
        {
            burst.currencyHittedTarget = true;
            burst.onCurrencyHittedTarget?.Invoke();
        }
        var target = burst.target.Transform;
        // One bounce at a time, from wherever the last one had got to; a counter left mid-bounce
        // for another one is put back at rest.
        bounce.Kill();
        if (bounceTarget != null && bounceTarget != target) bounceTarget!.LocalScale = Vector3.One;
        bounceTarget = target;
        bounce = TweenRunner.Scale(target, BOUNCE_SCALE, BOUNCE_UP_DURATION).OnComplete(bounceBack);
    }

    void BounceBack()
    {
        if (bounceTarget is null) return;
        bounce = TweenRunner.Scale(bounceTarget, 1f, BOUNCE_DOWN_DURATION);
    }

    /// <summary>What the icons of one call share: the target, the caller's action and whether the first icon has arrived.</summary>
    internal sealed class Burst(CurrencyCloudController cloud, RectTransform target, Action? onCurrencyHittedTarget)
    {
        public readonly CurrencyCloudController cloud = cloud;
        public readonly RectTransform target = target;
        public readonly Action? onCurrencyHittedTarget = onCurrencyHittedTarget;
        public bool currencyHittedTarget;
    }

    static void ResetState() => currencyCloud = null;
}

/// <summary>
/// One flying coin icon of the currency cloud: fades in while it scatters, rests, then shrinks
/// as it flies into the target, where it reports its arrival and goes back to the pool.
/// </summary>
public sealed class CurrencyIcon : Behaviour
{
    public Image image = null!;

    CurrencyCloudController.Burst? burst;
    Action rest = null!, fly = null!, arrive = null!;

    protected override void Awake()
    {
        Require(image);
        rest = Rest;
        fly = Fly;
        arrive = Arrive;
    }

    internal void Launch(CurrencyCloudController.Burst burst, Sprite? sprite, Vector3 scatterTo, float scatterDuration)
    {
        this.burst = burst;
        if (sprite is not null) image.Sprite = sprite;
        image.Color = new Color(1, 1, 1, 0);
        image.TweenAlpha(1, CurrencyCloudController.FADE_IN_DURATION).SetOwner(this);
        TweenRunner.Move(Transform, scatterTo, scatterDuration).SetEase(EaseType.CubicOut).SetOwner(this).OnComplete(rest);
    }

    /// <summary>Ends what is left of the flight, without an arrival.</summary>
    internal void Stop()
    {
        TweenRunner.Kill(this);
        burst = null;
    }

    void Rest() => TweenRunner.DelayedCall(CurrencyCloudController.REST_DURATION, fly).SetOwner(this);

    void Fly()
    {
        if (burst is null || burst.target == null)
        {
            GameObject.SetActive(false);
            return;
        }
        const float Duration = CurrencyCloudController.FLIGHT_DURATION;
        TweenRunner.Scale(Transform, CurrencyCloudController.FLIGHT_SCALE, Duration).SetEase(EaseType.ExpoIn).SetOwner(this);
        TweenRunner.Move(Transform, burst.target.Transform.Position, Duration).SetEase(EaseType.SineIn).SetOwner(this).OnComplete(arrive);
    }

    void Arrive()
    {
        var arrived = burst;
        burst = null;
        GameObject.SetActive(false);
        arrived?.cloud.Arrived(arrived);
    }
}
