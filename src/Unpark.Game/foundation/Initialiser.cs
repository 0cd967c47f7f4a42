using Unpark.Engine;

namespace Unpark.Game.Foundation;

/// <summary>A data asset that needs a call at start-up (see <see cref="DataAssetInitModule"/>).</summary>
public interface IInitialized
{
    void Init();
}

/// <summary>
/// One start-up piece: knows how to create and configure one service. Modules run in two
/// passes, in the order of their list: <see cref="CreateComponent"/> when the initialiser is
/// created, <see cref="StartInit"/> before its first frame.
/// </summary>
public abstract class InitModule
{
    public string moduleName = "Default Module";

    /// <summary>The create pass.</summary>
    public abstract void CreateComponent(Initialiser initialiser);

    /// <summary>The start pass; nothing unless a kind needs it.</summary>
    public virtual void StartInit(Initialiser initialiser) { }
}

/// <summary>The authored list of init modules, run in array order.</summary>
public sealed class ProjectInitSettings
{
    public InitModule[] initModules = [];

    /// <summary>The create pass: every module's <see cref="InitModule.CreateComponent"/>, in order.</summary>
    public void Init(Initialiser initialiser)
    {
        foreach (var module in initModules) module.CreateComponent(initialiser);
    }

    /// <summary>The start pass: every module's <see cref="InitModule.StartInit"/>, in order.</summary>
    public void StartInit(Initialiser initialiser)
    {
        foreach (var module in initModules) module.StartInit(initialiser);
    }
}

/// <summary>
/// The start-up object: brings up the process-wide services by running its module list when it
/// is created, then asks for the first advertisements before its first frame. It survives scene
/// changes; a later one finds the game started, says so and removes itself.
/// </summary>
public sealed class Initialiser : Behaviour
{
    public const string ALREADY_INITIALIZED = "[Initialiser]: Game is already initialized!";

    static Canvas? systemCanvasShared;
    static GameObject? initialiserObject;
    static bool isInitialized, isStartInitialized;

    public ProjectInitSettings? initSettings;
    /// <summary>The overlay canvas for system UI (ad placeholders, the consent panel).</summary>
    public Canvas? systemCanvas;

    // Set when this one found the game already started and removes itself.
    bool removed;

    /// <summary>The system overlay canvas of the initialiser that started the game.</summary>
    public static Canvas? SystemCanvas => systemCanvasShared;

    /// <summary>The object carrying the initialiser that started the game; modules put their objects under it.</summary>
    public static GameObject? InitialiserObject => initialiserObject;

    /// <summary>The create pass has run (cleared whenever an initialiser is destroyed).</summary>
    public static bool IsInititalized => isInitialized;

    /// <summary>The start pass has run.</summary>
    public static bool IsStartInitialized => isStartInitialized;

    protected override void Awake()
    {
        Require(initSettings);
        Platform.SleepTimeout = Platform.NeverSleep;
        if (isInitialized)
        {
            RemoveSelf();
            return;
        }
        isInitialized = true;
        systemCanvasShared = systemCanvas;
        initialiserObject = GameObject;
        DontDestroyOnLoad(GameObject);
        initSettings!.Init(this);
    }

    protected override void Start()
    {
        if (removed) return;
        if (isStartInitialized)
        {
            RemoveSelf();
            return;
        }
        initSettings!.StartInit(this);
        isStartInitialized = true;
        AdsManager.TryToLoadFirstAds();
    }

    // Any initialiser going away clears the flag, so one created after it starts the game again.
    protected override void OnDestroy() => isInitialized = false;

    void RemoveSelf()
    {
        removed = true;
        Log.Info(ALREADY_INITIALIZED);
        Destroy(GameObject);
    }

    static Initialiser() => ProcessState.OnReset(ResetState);

    static void ResetState()
    {
        systemCanvasShared = null;
        initialiserObject = null;
        isInitialized = false;
        isStartInitialized = false;
    }
}
