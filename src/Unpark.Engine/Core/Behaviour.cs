using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Unpark.Engine;

/// <summary>
/// A component that can be enabled and receives the engine's callbacks. Override only the
/// callbacks you need; the engine calls per-frame callbacks only on types that override them.
/// Frame order: see <see cref="Runtime.RunFrame"/>.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool awoken, started, startQueued, enabledCalled;
    internal readonly CallbackSet callbacks;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;

    protected Behaviour() { callbacks = CallbackSet.For(GetType()); }

    /// <summary>An enabled behaviour on an active object receives Update and friends.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            World.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    // ---- callbacks (all optional) ----
    /// <summary>Once, when the object first becomes active (after the whole template is built).</summary>
    protected internal virtual void Awake() { }
    /// <summary>Each time the behaviour becomes enabled and active.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Once, before the first Update that the behaviour receives.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    /// <summary>Each fixed step of 0.02 s of scaled time, before the physics step.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>After every Update, routine and tween of the frame.</summary>
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    /// <summary>When destroyed, if Awake ran.</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>A solid collider of this object started touching another one.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>A trigger of, or touching, this object started overlapping.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    // ---- wiring ----
    /// <summary>
    /// For Awake, once per reference that the template or scene builder must set: throws a
    /// <see cref="WiringException"/> naming <paramref name="field"/> when <paramref name="reference"/>
    /// is not set (a destroyed object counts as not set), so that a miswired template fails where it
    /// is built. Allocates nothing when the reference is set.
    /// </summary>
    protected void Require<T>(T? reference, [CallerArgumentExpression(nameof(reference))] string field = "") where T : class
    {
        if (reference is null || reference is EngineObject { IsDestroyed: true }) throw new WiringException(this, field);
    }

    // ---- routines ----
    /// <summary>
    /// Starts a routine owned by this behaviour. It runs to its first wait before this returns,
    /// and stops when the owner's object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => RoutineScheduler.Start(this, routine);

    /// <summary>Stops one routine of this behaviour (null is ignored).</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this behaviour owns.</summary>
    public void StopAllRoutines() => RoutineScheduler.StopAll(this);

    /// <summary>
    /// Finds out now, on any thread, which callbacks <paramref name="type"/> (a behaviour type)
    /// overrides, which its first instance would otherwise look up by reflection.
    /// </summary>
    public static void Prepare(Type type)
    {
        if (type.IsSubclassOf(typeof(Behaviour)) && !type.IsAbstract && !type.ContainsGenericParameters) CallbackSet.For(type);
    }

    /// <summary>Which callbacks a behaviour type overrides, found once per type.</summary>
    internal sealed class CallbackSet
    {
        public bool Update, FixedUpdate, LateUpdate, Collision, Trigger, Focus, Pause, Quit;
        static readonly Dictionary<Type, CallbackSet> cache = [];

        public static CallbackSet For(Type type)
        {
            lock (cache)
            {
                if (cache.TryGetValue(type, out var set)) return set;
                set = new CallbackSet
                {
                    Update = Overrides(type, nameof(Update)),
                    FixedUpdate = Overrides(type, nameof(FixedUpdate)),
                    LateUpdate = Overrides(type, nameof(LateUpdate)),
                    Collision = Overrides(type, nameof(OnCollisionEnter)),
                    Trigger = Overrides(type, nameof(OnTriggerEnter)),
                    Focus = Overrides(type, nameof(OnApplicationFocus)),
                    Pause = Overrides(type, nameof(OnApplicationPause)),
                    Quit = Overrides(type, nameof(OnApplicationQuit)),
                };
                cache[type] = set;
                return set;
            }
        }

        static bool Overrides(Type type, string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
        }
    }
}
