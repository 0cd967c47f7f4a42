using System.Reflection;
using System.Runtime.CompilerServices;
using Unpark.Engine;
using Unpark.Game.Content;
using Unpark.Game.Prefabs;
using Unpark.Game.Presentation;
using Unpark.Game.Store;

namespace Unpark.Game.Scenes;

/// <summary>
/// Work the Game scene would otherwise do in its first frame, done by a worker thread while the
/// window and the loading screen come up: the synthesized sounds, the pictures and the meshes
/// of cars, obstacles and sceneries made in code, the shipped content read, the crypto library
/// loaded and the program's code compiled. None of it touches the scene or the frame loop; the results are process-wide caches
/// (a use before the worker is done waits for it or does the work itself), so a run that never
/// shows the loading screen behaves the same, only with a longer first frame.
/// </summary>
public static class GamePreload
{
    static Task? worker;

    /// <summary>Starts the worker once a process; later calls return the same task.</summary>
    public static Task Start(params Assembly[] alsoCompile)
    {
        lock (typeof(GamePreload))
        {
            return worker ??= Task.Factory.StartNew(() => Run(alsoCompile), CancellationToken.None,
                TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    static void Run(Assembly[] alsoCompile)
    {
        try { Prepare(alsoCompile); }
        catch (Exception e)
        {
            // Nothing is lost: whatever was not made here is made where it is first needed.
            Log.Warning($"preloading stopped: {e.GetType().Name}: {e.Message}");
        }
    }

    static void Prepare(Assembly[] alsoCompile)
    {
        Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        _ = SoundBank.GameMusic;
        // The first atomic write names its temporary file with the system's random generator,
        // whose first use loads the crypto library: tens of milliseconds better spent here.
        _ = System.Security.Cryptography.RandomNumberGenerator.GetInt32(2);
        RuntimeHelpers.RunClassConstructor(typeof(UiIcons).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(PanelTemplate).TypeHandle);
        // The shipped content is being read and checked anyway (the loading screen's other
        // worker); another content folder's pictures are drawn when the scene needs them.
        if (GameSetup.Options.ContentFolder is null)
        {
            try { StoreSprites.Prepare(GameContent.Shipped.StoreDatabase); }
            catch (ContentException) { } // the scene reads the content itself and shows the error
        }
        foreach (var style in CarTemplates.Styles)
            for (int cells = 2; cells <= 4; cells++)
                for (int colour = 0; colour < style.Paints.Length; colour++) CarTemplates.MeshFor(style, cells, colour);
        foreach (var look in LotTemplate.Looks) LotTemplate.PrepareBlocks(look);
        ObstacleTemplates.PrepareMeshes();
        RuntimeHelpers.RunClassConstructor(typeof(RoadSidePropTemplates).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(StoreUiTemplate).TypeHandle);
        // The store's record is written or read in the scene's first frame: its shape is found once, here.
        using (var record = new MemoryStream())
        {
            BinaryRecords.Write(record, new StoreSaveData());
            record.Position = 0;
            _ = BinaryRecords.Read<StoreSaveData>(record);
        }
        Compile(typeof(Runtime).Assembly);
        Compile(typeof(GamePreload).Assembly);
        foreach (var assembly in alsoCompile) Compile(assembly);
    }

    const BindingFlags DECLARED = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static |
        BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Has the JIT compile every non-generic method and constructor of <paramref name="assembly"/>
    /// that has a body — static constructors too, which compiling does not run — and finds out
    /// which callbacks each behaviour type overrides.
    /// </summary>
    static void Compile(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.ContainsGenericParameters) continue;
            Behaviour.Prepare(type);
            foreach (var method in type.GetMethods(DECLARED)) Prepare(method);
            foreach (var constructor in type.GetConstructors(DECLARED))
                Prepare(constructor);
        }
    }

    static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) return;
        try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException) { }
    }
}
