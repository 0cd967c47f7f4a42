using System.Collections;
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;

namespace Unpark.Game.Gameplay;

/// <summary>One step of a moving obstacle's cycle: where its part moves, how, and whether it blocks from the step's start.</summary>
public struct MovementData
{
    public EaseType easeFunction;
    /// <summary>Seconds.</summary>
    public float duration;
    /// <summary>Local position the moving part goes to.</summary>
    public Vector3 position;
    /// <summary>The blocking collider is on from the start of this step.</summary>
    public bool isInteractable;

    public MovementData(EaseType easeFunction, float duration, Vector3 position, bool isInteractable)
    {
        this.easeFunction = easeFunction;
        this.duration = duration;
        this.position = position;
        this.isInteractable = isInteractable;
    }

    public readonly EaseType EaseFunction => easeFunction;
    public readonly float Duration => duration;
    public readonly Vector3 Position => position;
    public readonly bool IsSnteractable => isInteractable;
}

/// <summary>
/// The component on every obstacle: places it on its cells like a car, reacts when a car drives
/// into it (a tilt, and the optional side-dependent animation and particle burst) and, for a
/// moving obstacle, runs its endless cycle of steps that move a part and switch the blocking
/// collider, never closing on a car.
/// </summary>
public sealed class ObstacleController : Behaviour
{
    /// <summary>Seconds between checks for a car standing in the way of a closing step.</summary>
    public const float CLEAR_CHECK_INTERVAL = 0.1f;

    static readonly WaitForSeconds waitForClear = new(CLEAR_CHECK_INTERVAL);

    // Settings of the obstacle template.
    /// <summary>The body part that tilts when hit.</summary>
    public Transform? collidablePart;
    public ObstacleCollisionAnimation? collisionAnimation;
    public ObstacleCollisionParticle? collisionParticle;
    /// <summary>Runs the movement cycle.</summary>
    public bool isMoving;
    /// <summary>The part the cycle moves (a child of the obstacle).</summary>
    public Transform? movablePart;
    /// <summary>Blocks cars while enabled.</summary>
    public BoxCollider? blockingCollider;
    public MovementData[] movementData = [];

    Vector3 offset, partRestEuler;
    HitTilt tilt;
    WaitForSeconds[] stepWaits = [];

    public ObstacleData Data { get; private set; } = null!;
    public bool IsTilting { get; private set; }
    /// <summary>The cells the obstacle stands on.</summary>
    public CellRect Cells { get; private set; }
    /// <summary>Whether it holds its cells against cars now: always, or for a gate while its barrier is up.</summary>
    public bool Blocks => blockingCollider is null || blockingCollider.Enabled;
    public Vector3 Offset => offset;

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Vector3 EulerAngles { get => Transform.EulerAngles; set => Transform.EulerAngles = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    protected override void Awake()
    {
        if (collidablePart is not null) partRestEuler = collidablePart.LocalEulerAngles;
    }

    /// <summary>Puts the obstacle on the cells of <paramref name="data"/> and starts its cycle if it has one.</summary>
    public void Init(ObstacleData data)
    {
        Data = data;
        tilt.End();
        int levelHeight = LevelController.CurrentLevel?.size.Y ?? 0;
        offset = Placement.Place(Transform, data.element.Size, data.position, data.angle, levelHeight);
        Cells = CellRect.Footprint(data.element.Size, data.position, data.angle, levelHeight);
        if (isMoving && movementData.Length > 0)
        {
            if (stepWaits.Length != movementData.Length)
            {
                stepWaits = new WaitForSeconds[movementData.Length];
                for (int i = 0; i < stepWaits.Length; i++) stepWaits[i] = new WaitForSeconds(movementData[i].duration);
            }
            StartRoutine(Move());
        }
        IsTilting = false;
    }

    /// <summary>Stops the cycle and the reactions; the tilting part goes back to rest.</summary>
    public void Disable()
    {
        IsTilting = false;
        StopAllRoutines();
        tilt.End();
        if (collidablePart is not null) collidablePart.LocalEulerAngles = partRestEuler;
    }

    /// <summary>A car driving in <paramref name="direction"/> ran into this obstacle.</summary>
    public void Collide(Vector3 direction)
    {
        IsTilting = true;
        float h = direction.X == 1 ? 90 : direction.X == -1 ? 270 : direction.Z == 1 ? 0 : 180;
        if (collisionAnimation is not null)
        {
            // The side the car came from, in the obstacle's own frame.
            var local = Vector3.Transform(-Vector3.UnitZ, Engine.Rotation.Euler(new Vector3(0, h, 0) - EulerAngles));
            collisionAnimation.Collide(local);
        }
        collisionParticle?.Collide(new Vector3(0, h, 0));
        Collision(direction);
    }

    protected override void Update()
    {
        if (tilt.Running && tilt.Advance(Time.DeltaTime)) IsTilting = false;
    }

    /// <summary>The hit tilt of the body part.</summary>
    void Collision(Vector3 direction)
    {
        if (collidablePart is null) { IsTilting = false; return; }
        var axis = HitTilt.Axis(direction, EulerAngles.Y, 180);
        if (!tilt.Begin(collidablePart, axis, Vector3.Zero)) IsTilting = false;
    }

    /// <summary>A car stands in the barrier's box, or holds one of the obstacle's cells on the board (it may be about to drive in).</summary>
    bool CarInTheWay() =>
        // As stored: the centre offset is not turned and the size not scaled.
        Physics.CheckBox(Position + blockingCollider!.Center, blockingCollider.Size * 0.5f, Rotation, 1 << Layers.CARS, includeTriggers: false)
        || BoardCells.AnyCarOn(Cells);

    /// <summary>
    /// The movement cycle, for as long as the obstacle is enabled. A gate built where a car
    /// already stands in it (the board built again under the cars, for a new scenery) starts open,
    /// so that its first closing waits for the car like any other.
    /// </summary>
    IEnumerator Move()
    {
        if (blockingCollider is not null && CarInTheWay() && Array.FindIndex(movementData, static s => !s.isInteractable) is int open and >= 0)
        {
            blockingCollider.Enabled = false;
            if (movablePart is not null) movablePart.LocalPosition = movementData[open].position;
        }
        while (true)
        {
            for (int i = 0; i < movementData.Length; i++)
            {
                var step = movementData[i];
                if (blockingCollider is not null && !blockingCollider.Enabled && step.isInteractable)
                {
                    while (CarInTheWay()) yield return waitForClear;
                }
                if (movablePart is not null)
                    TweenRunner.MoveLocal(movablePart, step.position, step.duration).SetEase(step.easeFunction).SetOwner(this);
                if (blockingCollider is not null) blockingCollider.Enabled = step.isInteractable;
                yield return stepWaits[i];
                yield return null;
            }
        }
    }
}

/// <summary>Plays one of four hit animations on the obstacle's animator, chosen by the side the car came from.</summary>
public sealed class ObstacleCollisionAnimation : Behaviour
{
    public static readonly int COLLIDED_TRIGGER = Animator.StringToHash("Collided Trigger");
    public static readonly int COLLIDED_90_TRIGGER = Animator.StringToHash("Collided 90 Degrees Trigger");
    public static readonly int COLLIDED_180_TRIGGER = Animator.StringToHash("Collided 180 Degrees Trigger");
    public static readonly int COLLIDED_270_TRIGGER = Animator.StringToHash("Collided 270 Degrees Trigger");

    public Animator? animator;

    protected override void Awake() => animator ??= GetComponent<Animator>();

    /// <summary><paramref name="local"/>: the side hit, in the obstacle's own frame; anything but the four sides sets nothing.</summary>
    public void Collide(Vector3 local)
    {
        if (animator is null) return;
        if (Near(local, new Vector3(0, 0, -1))) animator.SetTrigger(COLLIDED_180_TRIGGER);
        else if (Near(local, new Vector3(0, 0, 1))) animator.SetTrigger(COLLIDED_TRIGGER);
        else if (Near(local, new Vector3(-1, 0, 0))) animator.SetTrigger(COLLIDED_90_TRIGGER);
        else if (Near(local, new Vector3(1, 0, 0))) animator.SetTrigger(COLLIDED_270_TRIGGER);
    }

    static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
}

/// <summary>A particle burst when the obstacle is hit, optionally turned to face along the car's drive.</summary>
public sealed class ObstacleCollisionParticle : Behaviour
{
    public ParticleSystem? particle;
    public bool changeRotation;
    Vector3 initialRotation;

    /// <summary>The particle's local angles at creation.</summary>
    public Vector3 InitialRotation => initialRotation;

    protected override void Awake()
    {
        if (particle is not null) initialRotation = particle.Transform.LocalEulerAngles;
    }

    /// <summary><paramref name="angles"/>: degrees, the yaw of the hitting car's drive.</summary>
    public void Collide(Vector3 angles)
    {
        if (particle is null) return;
        if (changeRotation) particle.Transform.EulerAngles = angles + initialRotation;
        particle.Play();
    }
}
