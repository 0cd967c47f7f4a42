using System.Collections;
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Prefabs;
using Unpark.Game.Presentation;

namespace Unpark.Game.Gameplay;

/// <summary>
/// The component on every car. It places the car on its cells, turns a swipe into a drive along
/// the car's own axis, advances the drive each physics step, and ends it: a car or obstacle in
/// the way (found on the board's cells before the step that would reach it, see
/// <see cref="BoardCells"/>) stops the car with its front on the edge of the held cell, any other
/// contact snaps it back onto the last whole cells it holds, and either jolts it; a road trigger,
/// or failing that the lot's edge, starts the route off the board (wait for the road, drive to the
/// edge, turn onto the road, drive away). The car moves by position; its kinematic body makes the
/// physics report what it touches.
/// </summary>
public sealed class MovableController : Behaviour
{
    const float JOLT_DISTANCE = 0.3f, JOLT_HALF = 0.075f;
    const float WAIT_JOLT = 0.3f, WAIT_JOLT_HALF = 0.15f, WAIT_INTERVAL = 0.5f;
    const float SHINE_HALF = 0.2f, SHINE_LEVEL = 0.4f, TINT_DURATION = 1f;
    /// <summary>How far past the lot's edge a car's front may get before it leaves without a road trigger having taken it.</summary>
    const float LEAVE_MARGIN = 0.25f;

    static readonly int ALBEDO_ID = Shader.PropertyToID("_Albedo");
    static readonly int GRAYSCALE_ID = Shader.PropertyToID("_GrayscaleIntensity");
    static readonly WaitForSeconds waitInterval = new(WAIT_INTERVAL);

    /// <summary>The car's snapshot, for parking the board and restoring it.</summary>
    public struct State
    {
        public Vector3 position, euler;
        public float speed;
        public Vector3 offset, movementDirection;
        public bool isMoving, isFinishing, isMovingBackwards;
        public FinishSnap finishSnap;
    }

    // Settings of the car template.
    /// <summary>Speed gained per second of driving, units/s².</summary>
    public float acceleration = 60f;
    /// <summary>Top speed, units/s.</summary>
    public float maxSpeed = 18f;
    /// <summary>Receives the flash and grey-out; its visibility ends the last leg of the route.</summary>
    public Renderer? movableRenderer;
    /// <summary>The body part that tilts when hit and jolts while waiting; rests at local yaw 90°.</summary>
    public Transform? collidablePart;
    public ParticleSystem? exhaustParticle, hitParticle;
    /// <summary>Contact sound with a car or the scenery, also played at each waiting jolt.</summary>
    public AudioClip? hitSFX;

    float speed;
    Vector3 offset, movementDirection;
    bool isMoving, isMovingBackwards, isCollisionMovement;
    FinishSnap finishSnap;
    MaterialPropertyBlock propertyBlock = null!;
    Rigidbody? body;
    Collider? ownCollider;
    Vector3 partRestPosition, partRestEuler, waitJoltRest;
    Routine? tintRoutine;
    // The jolt, the hit tilt and the start flash run in Update from these, so that contacts and
    // swipes start no routine (nothing is allocated while playing). Each has two legs, out and back.
    EaseClock jolt, shine;
    bool joltBack, shineBack;
    Vector3 joltRest, joltOut;
    HitTilt tilt;
    Action stopMoving = null!, waitJoltBack = null!;
    // The cells this car holds while it is not leaving, and its lane once it is.
    CellRect held, lane;
    // Drives are numbered, so that a car stopped by another's drive knows when that same drive runs into it.
    static int drives;

    static MovableController() => ProcessState.OnReset(static () => drives = 0);
    int drive, stoppedByDrive;
    MovableController? stoppedBy;

    public MovableObjectData Data { get; private set; } = null!;
    public bool IsInteractable { get; private set; } = true;
    /// <summary>The car lies along the world's x axis (turned a quarter), so a swipe's sideways part moves it; else its upward part.</summary>
    public bool AlongX => Data.angle % 180 != 0;
    public bool IsFinishing { get; private set; }
    public bool IsWaitingForOtherCarToPass { get; private set; }
    public bool IsTilting { get; private set; }
    /// <summary>The road trigger the car entered; none until then.</summary>
    public Transform? Road { get; private set; }

    /// <summary>A drive is in progress (also during the finish route).</summary>
    public bool IsMoving => isMoving;
    /// <summary>The drive runs against the car's facing.</summary>
    public bool IsMovingBackwards => isMovingBackwards;
    /// <summary>The jolt after a contact is running; swipes are ignored meanwhile.</summary>
    public bool IsCollisionMovement => isCollisionMovement;
    /// <summary>Current speed, units/s.</summary>
    public float Speed => speed;
    /// <summary>Unit world axis of the current drive (±x or ±z), zero before the first.</summary>
    public Vector3 MovementDirection => movementDirection;
    /// <summary>Centre minus anchor corner, from the placement rule.</summary>
    public Vector3 Offset => offset;
    public FinishSnap FinishProgress => finishSnap;

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Vector3 Euler { get => Transform.EulerAngles; set => Transform.EulerAngles = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }
    float HalfLength => Data.element.Size.Y * 0.5f;
    public Vector3 ForwardPosition => Position + Transform.Forward * HalfLength;
    public Vector3 BackPosition => Position - Transform.Forward * HalfLength;

    /// <summary>
    /// The cells this car holds: those it rests on when parked or jolting (the jolt is only a
    /// look), every cell its body reaches into while driving, and while leaving the cells of its
    /// lane from its rear to the lot's edge. May reach past the lot; only the lot's cells count.
    /// </summary>
    public CellRect Cells => IsFinishing ? LeavingCells() : held;

    protected override void Awake()
    {
        propertyBlock = new MaterialPropertyBlock();
        IsInteractable = true;
        stopMoving = () => isMoving = false;
        waitJoltBack = () =>
        {
            if (collidablePart is not null) TweenRunner.MoveLocal(collidablePart, waitJoltRest, WAIT_JOLT_HALF).SetEase(EaseType.SineInOut).SetOwner(this);
        };
        if (collidablePart is not null)
        {
            partRestPosition = collidablePart.LocalPosition;
            partRestEuler = collidablePart.LocalEulerAngles;
        }
    }

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        ownCollider = GetComponent<Collider>();
        isCollisionMovement = false;
        IsTilting = false;
        IsWaitingForOtherCarToPass = false;
    }

    /// <summary>Puts the car on the cells of <paramref name="data"/>, parked and touchable.</summary>
    public void Init(MovableObjectData data)
    {
        Data = data;
        offset = Placement.Place(Transform, data.element.Size, data.position, data.angle, LevelHeight);
        held = BodyCells(Position);
        lane = default;
        isMoving = false;
        speed = 0;
        IsInteractable = true;
        movementDirection = Vector3.Zero;
        SetGrayscale(0);
        isCollisionMovement = false;
        StopEffects();
    }

    /// <summary>Rebuilds the car from a snapshot; a car that was leaving resumes its route at the start of the saved stage.</summary>
    public void Init(State state, MovableObjectData data)
    {
        Data = data;
        speed = state.speed;
        offset = state.offset;
        movementDirection = state.movementDirection;
        isMoving = state.isMoving;
        IsFinishing = state.isFinishing;
        isMovingBackwards = state.isMovingBackwards;
        finishSnap = state.finishSnap;
        if (!IsFinishing)
        {
            Position = state.position;
            Euler = state.euler;
        }
        else
        {
            Position = finishSnap.position;
            Euler = finishSnap.euler;
            StartRoutine(MoveToFinish(finishSnap));
        }
        held = lane = BodyCells(Position);
        Road = null;
        IsInteractable = true;
        SetGrayscale(0);
        isCollisionMovement = false;
        StopEffects();
    }

    public State CreateState() => new()
    {
        // A jolting car is recorded where it rests.
        position = isCollisionMovement ? joltRest : Position,
        euler = Euler,
        speed = speed,
        offset = offset,
        movementDirection = movementDirection,
        isMoving = isMoving,
        isFinishing = IsFinishing,
        isMovingBackwards = isMovingBackwards,
        finishSnap = finishSnap,
    };

    /// <summary>
    /// Starts a drive from a swipe: <paramref name="delta"/> is press position minus current position
    /// in screen pixels. The car drives along its own axis towards the side the finger moved to; a
    /// drive in progress restarts from rest in the new direction. Ignored while the contact jolt runs
    /// and once the car is leaving: it drives on by its route, not through the lot.
    /// </summary>
    public void TryMove(Vector2 delta)
    {
        if (isCollisionMovement || IsFinishing) return;
        var axis = AlongX ? Vector3.UnitX : Vector3.UnitZ;
        float c = AlongX ? delta.X : delta.Y;
        movementDirection = c > 0 ? -axis : axis;
        isMovingBackwards = Vector3.DistanceSquared(movementDirection, Transform.Forward) >= 1e-10f;
        speed = 0;
        isMoving = true;
        drive = ++drives;
        stoppedBy = null;
        Shine();
        GameAudioController.VibrateShort();
    }

    protected override void FixedUpdate()
    {
        if (!isMoving) return;
        if (speed < maxSpeed) speed = MathF.Min(speed + acceleration * Time.FixedDeltaTime, maxSpeed);
        if (IsFinishing || isCollisionMovement) return;
        // A car past the lot's edge leaves, even when no road trigger reported it (it may have
        // been inside the trigger already when this drive began).
        if (Front(Position) > LotEdge + LEAVE_MARGIN)
        {
            Leave(LevelController.RoadTowards(movementDirection));
            return;
        }
        Drive(speed * Time.FixedDeltaTime);
    }

    /// <summary>
    /// One step of the drive, <paramref name="distance"/> along it, unless a car or obstacle holds a
    /// cell the body would reach into: then the car stops with its front on the edge of the first
    /// such cell (whole cells, as lengths are whole cells) and that car or obstacle was hit.
    /// </summary>
    void Drive(float distance)
    {
        var next = Position + movementDirection * distance;
        var cells = BodyCells(next);
        float front = Front(Position);
        var blocker = BoardCells.FirstInTheWay(this, cells, movementDirection, front, out float edge);
        if (blocker is null)
        {
            Position = next;
            held = cells;
            return;
        }
        PlaceOnCells(Position + movementDirection * (edge - front));
        if (blocker is ObstacleController obstacle)
        {
            if (!obstacle.IsTilting) obstacle.Collide(movementDirection);
        }
        else if (blocker is MovableController car)
        {
            // Two cars that drove into each other stop one after the other; neither tilts.
            bool stoppedByThisDrive = car.stoppedBy == this && car.stoppedByDrive == drive;
            if (!car.IsTilting && !car.isMoving && !stoppedByThisDrive) car.Collide(movementDirection);
            stoppedBy = car;
            stoppedByDrive = car.drive;
        }
        EndDrive(blocker is ObstacleController);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (IsFinishing || !isMoving || isCollisionMovement) return;
        // Cars and obstacles are met on the board's cells, before the step that would reach them.
        var hit = collision.GameObject;
        if (hit.Layer is Layers.CARS or Layers.OBSTACLES
            || hit.GetComponentInParent<MovableController>() is not null || hit.GetComponentInParent<ObstacleController>() is not null) return;
        // Past the lot's edge nothing stops a car: it is leaving.
        if (Front(Position) > LotEdge + CellRect.TOLERANCE) return;

        // The contact is reported after the step that made it, so the car may already be past the
        // point where it touched: back out first, then onto whole cells among those it holds.
        var a = SnapAnchor(Position - movementDirection * Penetration(collision.Collider) - offset, movementDirection);
        PlaceOnCells(WithinHeld(new Vector3(a.X + offset.X, offset.Y, a.Z + offset.Z)));
        EndDrive(obstacle: false);
    }

    /// <summary>The end of a drive against something: its sound and sparks, the stop at the next physics step, the jolt.</summary>
    void EndDrive(bool obstacle)
    {
        if (obstacle) GameAudioController.PlayObstacleHitAudio();
        else
        {
            if (hitParticle is not null)
            {
                var p = hitParticle.Transform.LocalPosition;
                p.Z = isMovingBackwards ? -MathF.Abs(p.Z) : MathF.Abs(p.Z);
                hitParticle.Transform.LocalPosition = p;
                hitParticle.Play();
            }
            GameAudioController.PlayHitAudio(hitSFX);
        }
        if (body is not null) body.Velocity = Vector3.Zero;
        TweenRunner.NextFixedStep(stopMoving).SetOwner(this);
        isCollisionMovement = true;
        CollisionMovement();
        GameAudioController.VibrateShort();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!isMoving || IsFinishing || isCollisionMovement) return;
        if (other.GameObject.CompareTag(Tags.COINS_GATHER_POINT)) return;
        Leave(other.Transform);
    }

    /// <summary>Starts the route off the board by <paramref name="road"/>.</summary>
    void Leave(Transform? road)
    {
        IsFinishing = true;
        Road = road;
        lane = held;
        StartRoutine(MoveToFinish(LevelController.GetFinishPosition(Road)));
        GameAudioController.PlayDrivingAwayAudio();
    }

    /// <summary>This car was hit by another one driving in <paramref name="direction"/>: the body tilts away from it.</summary>
    public void Collide(Vector3 direction)
    {
        IsTilting = true;
        Collision(direction);
    }

    /// <summary>Whether the player may swipe this car; a change fades the car to grey or back over a second.</summary>
    public void SetInteractable(bool value)
    {
        if (value == IsInteractable) return;
        IsInteractable = value;
        Restart(ref tintRoutine, ChangeTint());
    }

    /// <summary>Takes the car off the board: inactive, at rest, with its routines stopped and its body part back in its rest pose.</summary>
    public void Disable()
    {
        GameObject.SetActive(false);
        isMoving = IsFinishing = isCollisionMovement = IsTilting = false;
        held = lane = default;
        IsWaitingForOtherCarToPass = false;
        StopAllRoutines();
        tintRoutine = null;
        StopEffects();
        exhaustParticle?.Stop(clear: true);
    }

    /// <summary>
    /// Ends the jolt, the tilt, the waiting jolt and the flash and puts the body part back at rest:
    /// a pooled car may have been put away half-way through any of them.
    /// </summary>
    void StopEffects()
    {
        jolt.Stop();
        shine.Stop();
        tilt.End();
        IsTilting = false;
        if (collidablePart is not null)
        {
            TweenRunner.Kill(collidablePart);
            collidablePart.LocalPosition = partRestPosition;
            collidablePart.LocalEulerAngles = partRestEuler;
        }
        propertyBlock.SetVector(ALBEDO_ID, Vector4.Zero);
        ApplyBlock();
    }

    // ---- cells ----

    /// <summary>The half size (x, z) of the car's footprint turned to its current yaw, as a box along the world axes.</summary>
    Vector2 HalfSize()
    {
        var size = Data.element.Size;
        float yaw = Euler.Y * Mathf.Deg2Rad, sin = MathF.Abs(MathF.Sin(yaw)), cos = MathF.Abs(MathF.Cos(yaw));
        return new Vector2(sin * size.Y + cos * size.X, cos * size.Y + sin * size.X) * 0.5f;
    }

    /// <summary>The cells the body reaches into when its centre stands at <paramref name="at"/>.</summary>
    CellRect BodyCells(Vector3 at) => CellRect.Covering(at, HalfSize());

    bool DrivesAlongX => MathF.Abs(movementDirection.X) > 0.5f;

    /// <summary>The front of the body standing at <paramref name="at"/>, as a distance along the drive.</summary>
    float Front(Vector3 at) => Vector3.Dot(at, movementDirection) + HalfLength;

    /// <summary>The lot's edge the drive heads for, as a distance along the drive.</summary>
    float LotEdge
    {
        get
        {
            if (movementDirection.X < -0.5f || movementDirection.Z < -0.5f) return 0;
            var size = LevelController.CurrentLevel?.size ?? default;
            return DrivesAlongX ? size.X : size.Y;
        }
    }

    /// <summary>Puts the car on the whole cells nearest <paramref name="at"/> and holds them.</summary>
    void PlaceOnCells(Vector3 at)
    {
        var a = at - offset;
        Position = new Vector3(MathF.Round(a.X) + offset.X, offset.Y, MathF.Round(a.Z) + offset.Z);
        held = BodyCells(Position);
    }

    /// <summary><paramref name="at"/> moved by whole cells along the drive until the body lies within the lot's cells this car holds.</summary>
    Vector3 WithinHeld(Vector3 at)
    {
        var allowed = held.Intersect(BoardCells.Lot);
        var body = BodyCells(at);
        bool x = DrivesAlongX;
        int lo = x ? allowed.MinX : allowed.MinZ, hi = x ? allowed.MaxX : allowed.MaxZ;
        int min = x ? body.MinX : body.MinZ, max = x ? body.MaxX : body.MaxZ;
        int shift = max > hi ? hi - max : min < lo ? lo - min : 0;
        return at + (x ? Vector3.UnitX : Vector3.UnitZ) * shift;
    }

    /// <summary>The cells of the lane a leaving car still covers: from the rearmost point of its body, whichever way it is turned, to the lot's edge.</summary>
    CellRect LeavingCells()
    {
        var d = movementDirection;
        var size = Data.element.Size;
        var forward = Transform.Forward;
        var right = Transform.Right;
        float rear = Vector3.Dot(Position, d) - MathF.Abs(Vector3.Dot(forward, d)) * size.Y * 0.5f - MathF.Abs(Vector3.Dot(right, d)) * size.X * 0.5f;
        float edge = LotEdge;
        if (rear >= edge - CellRect.TOLERANCE) return default;
        bool positive = d.X > 0.5f || d.Z > 0.5f;
        int min = positive ? (int)MathF.Floor(rear + CellRect.TOLERANCE) : 0;
        int max = positive ? (int)edge : (int)MathF.Ceiling(-rear - CellRect.TOLERANCE);
        return lane.WithRange(DrivesAlongX, min, max);
    }

    /// <summary>How far this car's collider reaches into <paramref name="other"/> along the drive, 0 to 1 cell (0 for a touch from the side).</summary>
    float Penetration(Collider other)
    {
        if (ownCollider is null) return 0;
        Bounds a = ownCollider.Bounds, b = other.Bounds;
        var d = movementDirection;
        float depth = d.X > 0.5f ? a.Max.X - b.Min.X : d.X < -0.5f ? b.Max.X - a.Min.X : d.Z > 0.5f ? a.Max.Z - b.Min.Z : b.Max.Z - a.Min.Z;
        // Only a face across the drive was run into; touching along the side leaves the car where it is.
        float across = MathF.Abs(d.X) > 0.5f
            ? MathF.Min(a.Max.Z, b.Max.Z) - MathF.Max(a.Min.Z, b.Min.Z)
            : MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.Min.X, b.Min.X);
        return depth < across ? Math.Clamp(depth, 0, 1) : 0;
    }

    // ---- routines ----

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (jolt.IsRunning) AdvanceJolt(dt);
        if (tilt.Running && tilt.Advance(dt)) IsTilting = false;
        if (shine.IsRunning) AdvanceShine(dt);
    }

    /// <summary>The jolt after a contact: 0.3 along the drive and back, 0.075 s each way, from the frame after the contact.</summary>
    void CollisionMovement()
    {
        joltRest = Position;
        joltOut = joltRest + movementDirection * JOLT_DISTANCE;
        joltBack = false;
        jolt.Start(JOLT_HALF, EaseType.Linear, skipStartFrame: true);
    }

    void AdvanceJolt(float dt)
    {
        if (!jolt.Step(dt)) return;
        if (!joltBack)
        {
            Position = jolt.Value(joltRest, joltOut);
            if (!jolt.IsRunning) { joltBack = true; jolt.Start(JOLT_HALF); }
            return;
        }
        Position = jolt.Value(joltOut, joltRest);
        if (!jolt.IsRunning) isCollisionMovement = false;
    }

    /// <summary>The hit tilt of the body part, away from the hitting car's drive.</summary>
    void Collision(Vector3 direction)
    {
        if (collidablePart is null) { IsTilting = false; return; }
        var axis = HitTilt.Axis(direction, Euler.Y, 90);
        if (!tilt.Begin(collidablePart, axis, new Vector3(0, 90, 0))) IsTilting = false;
    }

    /// <summary>Starts the route off the board towards <paramref name="finishPosition"/> (the road's end point).</summary>
    IEnumerator MoveToFinish(Vector3 finishPosition)
    {
        finishSnap.finishPosition = finishPosition;
        finishSnap.Save(FinishStage.WAITING, Position, Euler);
        yield return MoveToFinish(finishSnap);
    }

    /// <summary>The route off the board, entered at <paramref name="snap"/>'s stage.</summary>
    IEnumerator MoveToFinish(FinishSnap snap)
    {
        var stage = snap.stage;
        if (stage <= FinishStage.WAITING) yield return IsOtherFinishingMovableClose();
        bool reversing = isMovingBackwards;
        if (stage <= FinishStage.MOVING_IN_PARKING)
        {
            exhaustParticle?.Play();
            finishSnap.Save(FinishStage.MOVING_IN_PARKING, Position, Euler);
            var lot = LevelController.CurrentLevel?.size ?? default;
            yield return MoveToTarget(FinishRoute.EdgeTarget(Position, movementDirection, lot, reversing), final: false);
        }
        else exhaustParticle?.Play();
        if (stage <= FinishStage.ROTATING)
        {
            finishSnap.Save(FinishStage.ROTATING, Position, Euler);
            yield return reversing ? BackwardsCircle() : MoveInCircle();
        }
        finishSnap.Save(FinishStage.FINISHING, Position, Euler);
        yield return MoveToTarget(finishSnap.finishPosition, final: true);
        LevelController.MovableFinished(this);
        exhaustParticle?.Stop();
        IsFinishing = false;
    }

    /// <summary>The wait at the lot's edge: while another car on the same road is too close, jolt towards the road every half second.</summary>
    IEnumerator IsOtherFinishingMovableClose()
    {
        while (LevelController.IsOtherFinishingMovableClose(this))
        {
            IsWaitingForOtherCarToPass = true;
            if (collidablePart is not null)
            {
                waitJoltRest = collidablePart.LocalPosition;
                float s = isMovingBackwards ? -1 : 1;
                TweenRunner.MoveLocal(collidablePart, waitJoltRest + new Vector3(0, 0, WAIT_JOLT * s), WAIT_JOLT_HALF)
                    .SetEase(EaseType.QuadOut).SetOwner(this).OnComplete(waitJoltBack);
            }
            GameAudioController.PlayHitAudio(hitSFX);
            yield return waitInterval;
        }
        IsWaitingForOtherCarToPass = false;
    }

    IEnumerator MoveToTarget(Vector3 target, bool final)
    {
        yield return null;
        while (true)
        {
            Position = MoveTowards(Position, target, speed * Time.DeltaTime);
            if (final && movableRenderer is { IsVisible: false })
            {
                GameAudioController.PlayFinishAudio();
                yield break;
            }
            if (Vector3.Distance(Position, target) <= 0.001f) yield break;
            yield return null;
        }
    }

    /// <summary>The forward exit: a quarter turn to the right on <see cref="FinishRoute.TURN_RADIUS"/> at the current speed.</summary>
    IEnumerator MoveInCircle()
    {
        float y0 = Euler.Y;
        float duration = FinishRoute.TurnDuration(speed);
        float omega = 90 / duration;
        var centre = FinishRoute.OnCircle(Position, FinishRoute.TURN_RADIUS, y0 * Mathf.Deg2Rad);
        float t = 0;
        do
        {
            yield return null;
            t += Time.DeltaTime;
            SetOnCircle(centre, y0 + omega * t);
        } while (t < duration);
        SetOnCircle(centre, y0 + 90);
    }

    void SetOnCircle(Vector3 centre, float yaw)
    {
        Position = FinishRoute.OnCircle(centre, -FinishRoute.TURN_RADIUS, yaw * Mathf.Deg2Rad);
        Euler = new Vector3(0, yaw, 0);
    }

    /// <summary>The reversing exit: an eighth of a circle backwards while braking, then one forwards, 90° to the left in all.</summary>
    IEnumerator BackwardsCircle()
    {
        const float a = FinishRoute.REVERSE_TURN_ACCELERATION;
        var (duration, d, r) = FinishRoute.ReverseArcs(speed);
        float theta0 = Euler.Y * Mathf.Deg2Rad;
        var centre = FinishRoute.OnCircle(Position, r, theta0);
        float t = 0;
        while (true)
        {
            yield return null;
            t += Time.DeltaTime;
            if (t >= duration) break;
            float s = speed * t - a * t * t / 2;
            Pose(centre, -r, theta0 - s / r);
        }
        float theta1 = theta0 - d / r;
        Pose(centre, -r, theta1);
        var mirrored = FinishRoute.OnCircle(Position, -r, theta1);
        t = 0;
        while (true)
        {
            yield return null;
            t += Time.DeltaTime;
            if (t >= duration) break;
            Pose(mirrored, r, theta1 - a * t * t / (2 * r));
        }
        Pose(mirrored, r, theta1 - d / r);
    }

    /// <summary>On the circle round <paramref name="centre"/> at angle <paramref name="theta"/> (see <see cref="FinishRoute.OnCircle"/>), yaw θ.</summary>
    void Pose(Vector3 centre, float k, float theta)
    {
        Position = FinishRoute.OnCircle(centre, k, theta);
        Euler = new Vector3(0, theta * Mathf.Rad2Deg, 0);
    }

    /// <summary>The start flash: "_Albedo" up to 0.4 over 0.2 s and back over 0.2 s, from the frame after the swipe.</summary>
    void Shine()
    {
        shineBack = false;
        shine.Start(SHINE_HALF, EaseType.SineOut, skipStartFrame: true);
    }

    void AdvanceShine(float dt)
    {
        if (!shine.Step(dt)) return;
        if (!shineBack)
        {
            SetAlbedo(shine.Value(0, SHINE_LEVEL));
            if (!shine.IsRunning) { shineBack = true; shine.Start(SHINE_HALF, EaseType.SineIn); }
            return;
        }
        SetAlbedo(shine.Value(SHINE_LEVEL, 0));
    }

    /// <summary>The grey-out or its return over a second; the last frame's value runs past the end, as the fraction is not clamped.</summary>
    IEnumerator ChangeTint()
    {
        var clock = new EaseClock(TINT_DURATION);
        while (clock.IsRunning)
        {
            yield return null;
            clock.Step(Time.DeltaTime);
            float f = clock.Fraction;
            SetGrayscale(IsInteractable ? 1 - f : f);
        }
        tintRoutine = null;
    }

    // ---- helpers ----

    void Restart(ref Routine? routine, IEnumerator body)
    {
        if (routine is { IsDone: false }) routine.Stop();
        routine = StartRoutine(body);
    }

    void SetAlbedo(float v)
    {
        propertyBlock.SetVector(ALBEDO_ID, new Vector4(v));
        ApplyBlock();
    }

    void SetGrayscale(float v)
    {
        propertyBlock.SetFloat(GRAYSCALE_ID, v);
        ApplyBlock();
    }

    void ApplyBlock() => movableRenderer?.SetPropertyBlock(propertyBlock);

    static int LevelHeight => LevelController.CurrentLevel?.size.Y ?? 0;

    /// <summary>
    /// The whole-cell anchor corner a car stopped by a contact goes back to: a third of a cell
    /// back along <paramref name="direction"/>, then rounded (halves to even), which is the last
    /// whole cells short of the contact. y is kept.
    /// </summary>
    internal static Vector3 SnapAnchor(Vector3 anchor, Vector3 direction) => new(
        MathF.Round(anchor.X - direction.X / 3f, MidpointRounding.ToEven),
        anchor.Y,
        MathF.Round(anchor.Z - direction.Z / 3f, MidpointRounding.ToEven));

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float length = d.Length();
        return length <= maxStep || length == 0 ? to : from + d / length * maxStep;
    }
}
