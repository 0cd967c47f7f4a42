using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Gameplay;

namespace Unpark.Game.Presentation;

/// <summary>
/// One coin of the win's rain: it falls, rings once when it first lands on the floor, is pulled
/// to the win panel's coin icon 0.7 s later with a force that grows while it flies, and is
/// gathered when it reaches the gather trigger or, at the latest, 2 s into its pull. A gathered
/// coin shrinks away, goes back to its pool and is counted by the current scenery.
/// </summary>
public sealed class Coin : Behaviour
{
    /// <summary>Seconds between landing and the start of the pull.</summary>
    public const float PULL_DELAY = 0.7f;
    /// <summary>Newtons of pull when it starts, and the newtons added per second of pull.</summary>
    public const float PULL_FORCE = 20f, PULL_GROWTH = 15f;
    /// <summary>Seconds of pull after which the coin is gathered wherever it is.</summary>
    public const float PULL_LIMIT = 2f;
    /// <summary>Seconds of the shrink when gathered.</summary>
    public const float SHRINK_DURATION = 0.15f;
    /// <summary>Pitch of the ring on landing.</summary>
    public const float LANDING_PITCH = 0.75f;

    // Set by the coin template; required (checked in Awake).
    public Rigidbody coinRigidbody = null!;
    public ConstantForce coinConstantForce = null!;
    /// <summary>The coin is being pulled to the gather point.</summary>
    public bool forceEnabled;
    /// <summary>The coin has hit the floor once.</summary>
    public bool collided;
    /// <summary>The gather trigger may take the coin.</summary>
    public bool triggerable;
    /// <summary>Seconds since the pull started.</summary>
    public float timeAlive;

    Action startPull = null!, shrunk = null!, reset = null!;
    Tween pendingPull, pendingReset;

    protected override void Awake()
    {
        Require(coinRigidbody);
        Require(coinConstantForce);
        startPull = StartPull;
        shrunk = Shrunk;
        reset = ResetCoin;
    }

    /// <summary>Starts a fall from <paramref name="position"/> at <paramref name="velocity"/> (units per second).</summary>
    public void Init(Vector3 velocity, Vector3 position, Quaternion rotation)
    {
        // A coin handed out again before its deferred reset or pull ran must not get them late.
        pendingReset.Kill();
        pendingPull.Kill();
        Transform.Position = position;
        Transform.Rotation = rotation;
        Transform.LocalScale = Vector3.One;
        GameObject.SetActive(true);
        forceEnabled = collided = triggerable = false;
        timeAlive = 0;
        coinRigidbody.Velocity = velocity;
        coinConstantForce.Force = Vector3.Zero;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collided || !collision.GameObject.CompareTag(Tags.FLOOR)) return;
        collided = true;
        GameAudioController.PlayFinalCoinCollect(LANDING_PITCH);
        GameAudioController.VibrateShort();
        pendingPull = TweenRunner.DelayedCall(PULL_DELAY, startPull).SetOwner(this);
    }

    void StartPull()
    {
        coinConstantForce.Force = PULL_FORCE * DirectionToGatherPoint();
        forceEnabled = true;
        triggerable = true;
        timeAlive = 0;
    }

    protected override void FixedUpdate()
    {
        if (!forceEnabled) return;
        timeAlive += Time.FixedDeltaTime;
        coinConstantForce.Force = (PULL_FORCE + PULL_GROWTH * timeAlive) * DirectionToGatherPoint();
        if (timeAlive > PULL_LIMIT) Gather();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggerable && other.GameObject.CompareTag(Tags.COINS_GATHER_POINT)) Gather();
    }

    /// <summary>Unit vector from the coin to the current win panel's coin icon; zero when it is (nearly) there or there is no panel.</summary>
    Vector3 DirectionToGatherPoint()
    {
        if (EnvironmentWinPanel.Current is not { } panel) return Vector3.Zero;
        var offset = panel.CoinGatherPoint - Transform.Position;
        float distance = offset.Length();
        return distance < 0.00001f ? Vector3.Zero : offset / distance;
    }

    /// <summary>Takes the coin: whichever of the trigger and the time limit comes first; later calls find both flags clear.</summary>
    void Gather()
    {
        triggerable = false;
        forceEnabled = false;
        TweenRunner.Scale(Transform, 0f, SHRINK_DURATION).SetEase(EaseType.QuadIn).OnComplete(shrunk);
    }

    void Shrunk()
    {
        GameObject.SetActive(false);
        pendingReset = TweenRunner.NextFrame(reset).SetOwner(this);
        LevelController.Environment?.CollectCoin();
        GameAudioController.VibrateShort();
    }

    void ResetCoin()
    {
        forceEnabled = collided = triggerable = false;
        timeAlive = 0;
        coinConstantForce.Force = Vector3.Zero;
        Transform.LocalScale = Vector3.One;
    }
}
