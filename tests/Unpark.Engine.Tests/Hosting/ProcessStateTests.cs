/*
 * Guards the rule that static state must not leak from one run into the next. One group of tests
 * runs hosts and compares results across a reset or a second host. The other walks the static
 * fields of the engine and game assemblies by reflection: each must belong to a class that joined
 * ProcessState or be listed with a reason. A last test loads both assemblies afresh, resets them
 * and looks for fields whose value changed. StateFields and Types supply the fields to both
 * reflection tests.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Unpark.Engine;

namespace Unpark.Engine.Tests.Hosting;

/// <summary>Class-wide state kept outside the engine, joined as the game's classes join.</summary>
static class Probe
{
    public static int Value;
    /// <summary>
    /// Starts at −1, which no frame count gives, so a reset that never ran cannot pass for one that
    /// saw frame 0.
    /// </summary>
    public static int FrameSeenByReset = -1;

    /// <summary>
    /// An explicit static constructor runs right before the first access to the class, even a plain
    /// write to a field, so the class has joined before that write lands.
    /// </summary>
    static Probe() => ProcessState.OnReset(static () => { FrameSeenByReset = Time.FrameCount; Value = 0; });
}

/// <summary>Process-wide state: a run after a reset starts where the first one did.</summary>
public sealed class ProcessStateTests : IDisposable
{
    public void Dispose() => Runtime.Reset();

    [Fact]
    public void A_class_first_touched_by_a_write_from_outside_is_reset_before_the_engine()
    {
        using (var host = new HeadlessHost())
        {
            // This first touch runs the static constructor and only then stores 7, so the reset is
            // already registered when the value changes.
            Probe.Value = 7;
            host.Step(3);
        }
        Runtime.Reset();

        Assert.Equal(0, Probe.Value);
        Assert.Equal(3, Probe.FrameSeenByReset); // the engine's clock had not been reset yet
        Assert.Equal(0, Time.FrameCount);
    }

    /// <summary>A burst of sparks from a fresh host with seed 5, as positions after a few frames.</summary>
    static Vector3[] Sparks()
    {
        // A sphere and a speed range make the particles depend on random numbers, so equal
        // positions mean an equal random sequence.
        using var host = new HeadlessHost(new HostOptions { Seed = 5, FrameDelta = 0.05 });
        var effect = new GameObject("Sparks").AddComponent<ParticleSystem>();
        effect.Shape = ParticleShape.Sphere;
        effect.StartSpeed = new MinMax(1, 4);
        effect.Bursts.Add(new ParticleBurst(0, 8));
        effect.Play();
        host.Step(3);
        // Positions are copied into an array of their own before the host is disposed on return.
        return effect.Particles.ToArray().Select(static p => p.Position).ToArray();
    }

    [Fact]
    public void A_new_host_repeats_the_first_hosts_particles_whatever_ran_between()
    {
        var first = Sparks();
        // A host with another particle system runs in between, to disturb any class-wide counter
        // or random state that a new host fails to set back.
        using (new HeadlessHost()) new GameObject("Other").AddComponent<ParticleSystem>();
        // The comparison is exact, without a tolerance: the same seed must repeat each position to
        // the last bit.
        Assert.Equal(first, Sparks());
    }
}

/// <summary>
/// Every class-wide field of the engine and the game is either reset by its class (which joined
/// <see cref="ProcessState"/>) or listed here with the reason it needs none. Fields that are
/// not readonly count, and readonly collections; readonly arrays are taken as tables.
/// </summary>
public sealed class ProcessStateMembersTests
{
    /// <summary>
    /// The order matters: the engine comes first, and the fresh-process test takes ProcessState
    /// from index 0.
    /// </summary>
    static readonly Assembly[] Program = [typeof(Runtime).Assembly, typeof(Unpark.Game.GameSetup).Assembly];

    /// <summary>
    /// Keys are the type's full name, with "+" before a nested class, then a dot and the field's
    /// name. A key that matches no field fails the test, so entries must be renamed or removed
    /// along with their fields.
    /// </summary>
    static readonly Dictionary<string, string> NeedNoReset = new()
    {
        ["Unpark.Engine.DataFolder.appName"] = "set once by the executable before any run",
        ["Unpark.Engine.DataFolder.path"] = "set by every host's start",
        ["Unpark.Engine.LogFile.current"] = "closed by whoever opened it (a host that was asked for it, on dispose)",
        ["Unpark.Engine.AudioClip.nextId"] = "clips kept across runs (the sound bank's) must keep unique ids",
        ["Unpark.Engine.Shader.ids"] = "property ids live in materials that outlive a run",
        ["Unpark.Engine.Shader.names"] = "property ids live in materials that outlive a run",
        ["Unpark.Engine.Behaviour+CallbackSet.cache"] = "a cache of what each class overrides",
        ["Unpark.Engine.RecordShape.shapes"] = "a cache of each class's record shape",
        ["Unpark.Engine.BinaryRecordReader.implementations"] = "a cache of the classes that implement each interface",
        ["Unpark.Game.Content.GameContent.shipped"] = "the shipped files, read once",
        ["Unpark.Game.Content.GameContent.shippedInitModules"] = "the shipped module list, read once",
        ["Unpark.Game.Prefabs.CoinTemplate.mesh"] = "a mesh built from constants",
        ["Unpark.Game.Prefabs.ObstacleTemplates.meshes"] = "meshes built from constants",
        ["Unpark.Game.Prefabs.ObstacleTemplates.swayController"] = "an animator controller built from constants",
        ["Unpark.Game.Prefabs.ObstacleTemplates.looks"] = "the obstacle skins' looks, built once from constants",
        ["Unpark.Game.Prefabs.LotTemplate.looks"] = "the sceneries' looks, built once from constants",
        ["Unpark.Game.Prefabs.LotTemplate.blockMeshes"] = "meshes built from constants, one set a look",
        ["Unpark.Game.Presentation.GameUIController.coinsTexts"] = "a cache of formatted numbers",
        ["Unpark.Game.Services.FrameRateMonitor.texts"] = "a cache of formatted numbers",
        ["Unpark.Game.Presentation.EnvironmentWinPanel.counterTexts"] = "a cache of formatted numbers",
        ["Unpark.Game.Autoplay.RunRecorder.line"] = "a buffer cleared before each use",
        ["Unpark.Game.Scenes.GamePreload.worker"] = "runs once a process; what it makes are caches that outlive a run",
    };

    [Fact]
    public void Every_class_wide_field_is_reset_or_known_to_need_no_reset()
    {
        var fields = StateFields().ToList();
        // Classes join from their static constructors, so these are forced to run; a class not yet
        // touched in this process would otherwise look as if it had never joined. One that has
        // already run is not run again.
        foreach (var (type, _) in fields) RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        var members = ProcessState.Members().Select(Name).ToHashSet();

        // Joining counts for the whole class, so this shows only that a reset exists; whether it
        // restores each field is for the fresh-process test to find. Distinct merges the closed
        // versions of one generic class, which share a name.
        var unreset = fields.Where(f => !members.Contains(Name(f.Type)) && !NeedNoReset.ContainsKey(Name(f.Type) + "." + f.Field.Name))
            .Select(static f => Name(f.Type) + "." + f.Field.Name).Distinct().Order().ToList();
        Assert.True(unreset.Count == 0, "join no reset: " + string.Join(", ", unreset));
        var listed = fields.Select(static f => Name(f.Type) + "." + f.Field.Name).ToHashSet();
        Assert.All(NeedNoReset.Keys, k => Assert.Contains(k, listed));
    }

    /// <summary>The program loaded afresh, as a new process has it (its classes untouched).</summary>
    sealed class FreshProgram() : AssemblyLoadContext(isCollectible: true)
    {
        /// <summary>
        /// Only the program's own assemblies are loaded privately, which gives them static fields
        /// of their own. Null for the rest falls back to the default context, so the platform's
        /// types stay shared and checks against them still work.
        /// </summary>
        protected override Assembly? Load(AssemblyName name) =>
            Program.Any(a => a.GetName().Name == name.Name) ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll")) : null;

        public Assembly[] LoadProgram() => [.. Program.Select(a => LoadFromAssemblyName(a.GetName()))];
    }

    [Fact]
    public void A_reset_puts_every_field_back_as_a_fresh_process_has_it()
    {
        var fresh = new FreshProgram();
        try
        {
            var assemblies = fresh.LoadProgram();
            // Takes every non-constant static field, readonly ones included, and not only those
            // that count as state.
            var fields = StateFields(assemblies, static _ => true).ToList();
            // All constructors run before the first value is read, since one that ran later could
            // alter a field already recorded.
            foreach (var (type, _) in fields) RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            var before = fields.Select(static f => Look(f.Field.GetValue(null))).ToList();

            // ResetAll is looked up by name in the fresh copy; calling it directly would reset the
            // classes this test process is using and leave the loaded ones alone.
            assemblies[0].GetType(typeof(ProcessState).FullName!)!.GetMethod(nameof(ProcessState.ResetAll), BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, null);

            // Values are compared through Look, so a cleared list equals a new empty one although
            // it may be another object.
            var changed = fields.Select(static (f, i) => (f, i)).Where(x => !Equals(before[x.i], Look(x.f.Field.GetValue(null))))
                .Select(x => $"{Name(x.f.Type)}.{x.f.Field.Name}: {before[x.i]} -> {Look(x.f.Field.GetValue(null))}").ToList();
            Assert.True(changed.Count == 0, "a reset changes: " + string.Join(", ", changed));
        }
        finally { fresh.Unload(); }
    }

    /// <summary>What of a field's value a reset must give back: the value itself, a collection's size, an object's class.</summary>
    static object? Look(object? value) => value switch
    {
        null => null,
        string or ValueType => value,
        Array a => a.Length,
        System.Collections.ICollection c => c.Count,
        System.Text.StringBuilder b => b.Length,
        _ => value.GetType().FullName,
    };

    /// <summary>
    /// Closed generic types are reduced to their definition, so that one name, free of type
    /// arguments, serves for the list, the members and the messages.
    /// </summary>
    static string Name(Type t) => (t.IsGenericType ? t.GetGenericTypeDefinition() : t).FullName!;

    static IEnumerable<(Type Type, FieldInfo Field)> StateFields() => StateFields(Program, IsState);

    /// <summary>
    /// A readonly field still counts if it holds a collection, because its contents can change;
    /// arrays are left out by IsCollection.
    /// </summary>
    static bool IsState(FieldInfo f) => !f.IsInitOnly || IsCollection(f.FieldType);

    static IEnumerable<(Type Type, FieldInfo Field)> StateFields(Assembly[] assemblies, Func<FieldInfo, bool> wanted)
    {
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in Types(assemblies))
            foreach (var f in type.GetFields(flags))
                if (!f.IsLiteral && wanted(f)) yield return (type, f);
    }

    /// <summary>
    /// The generic interface is checked as well because some collections, HashSet among them, do
    /// not implement the non-generic one.
    /// </summary>
    static bool IsCollection(Type t) => !t.IsArray && (typeof(System.Collections.ICollection).IsAssignableFrom(t)
        || t == typeof(System.Text.StringBuilder)
        || t.GetInterfaces().Any(static i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>)));

    /// <summary>The program's classes; a generic class once for each closed type the program derives from.</summary>
    static IEnumerable<Type> Types(Assembly[] assemblies)
    {
        var seen = new HashSet<Type>();
        foreach (var t in assemblies.SelectMany(static a => a.GetTypes()))
        {
            // ProcessState is matched by name because its freshly loaded copy is a different Type
            // object. Compiler-generated classes hold things such as cached lambdas, not state of
            // the program.
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.FullName == typeof(ProcessState).FullName) continue;
            // Static fields of an open generic type have no value to read, so such types are
            // passed over here and reached through their closed forms below.
            if (!t.ContainsGenericParameters && seen.Add(t)) yield return t;
            // Each closed generic type has its own static fields, so for a class deriving from
            // Base<A> the walk up yields Base<A> itself. The set keeps a base shared by several
            // classes from being returned twice.
            for (var b = t.BaseType; b is not null; b = b.BaseType)
                if (b.IsConstructedGenericType && !b.ContainsGenericParameters && assemblies.Contains(b.Assembly) && seen.Add(b)) yield return b;
        }
    }
}
