using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Numerics;
using Unpark.Engine;

namespace Unpark.Game.Services.Dravik.GUI;

/// <summary>
/// One screen of the manager: builds it from <see cref="guiTemplateObj"/> on first use (under the
/// "GUIRoot" object), shows and hides it with the animation of <see cref="guiAnimType"/> and keeps
/// its <see cref="status"/>. At most one of the show and hide routines runs: each start stops the
/// other. With <see cref="GUIAnimationType.None"/> both finish within the call.
/// </summary>
public class GUIHandlerBase : Behaviour
{
    public const string ROOT_NAME = "GUIRoot";

    /// <summary>Steps of a scripted motion come at most this often, in seconds.</summary>
    public const float SCRIPT_STEP = 0.02f;

    /// <summary>A destroyed screen goes this long after it has hidden, in seconds.</summary>
    public const float DESTROY_DELAY = 0.2f;

    static readonly WaitForSeconds scriptStep = new(SCRIPT_STEP);
    static readonly WaitForSeconds destroyDelay = new(DESTROY_DELAY);

    public Template? guiTemplateObj;
    public bool processBackKey = true;
    public string guiName = "";
    /// <summary>Our canvases need no camera to draw; kept for the screen's canvas to name.</summary>
    public Camera? guiCamera;
    public GUIAnimationType guiAnimType = GUIAnimationType.None;
    public GUIAnimShowHide showAnim = GUIAnimShowHide.Direct, hideAnim = GUIAnimShowHide.Direct;
    public Curve? showCurve, hideCurve;
    public AnimationClip? showAnimClip, hideAnimClip;
    public GUIHideAction hideAction = GUIHideAction.Disable;

    public GUIStatus status = GUIStatus.Invalid;
    public GameObject? guiObject;
    public GUIBase? gui;
    public Canvas? guiCanvas;
    public GameObject? rootGUI;
    public Routine? showingGUI, hiddingGUI;

    /// <summary>The resting pose of each direct child of the canvas, recorded when the screen was built.</summary>
    public List<Vector3> oPosition = [], oEulerAngles = [], oScale = [];

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design names the four moments' events so.")]
    public event Action? onBeginShowing, onEndShowing, onBeginHidding, onEndHidding;

    readonly List<Transform> targets = [];
    readonly List<GUIAnimation> animations = [];

    public bool IsShowed() => status == GUIStatus.Showed;

    /// <summary>The screen as <typeparamref name="T"/>; null without a screen.</summary>
    public T? GetGUI<T>() where T : GUIBase
    {
        if (gui == null) return null;
        return gui as T ?? throw new InvalidCastException($"the screen of {GetType().Name} is a {gui.GetType().Name}, not a {typeof(T).Name}");
    }

    protected override void OnEnable()
    {
        if (gui != null) Wire(gui);
    }

    /// <summary>Builds the screen unless it is there; false (logged) when that failed.</summary>
    public bool Init()
    {
        if (status > GUIStatus.Invalid && guiObject != null) return true;
        try
        {
            status = GUIStatus.Invalid;
            guiObject = InitExc();
            if (guiObject != null)
            {
                status = GUIStatus.Ready;
                oPosition = [];
                oEulerAngles = [];
                oScale = [];
                CollectTargets();
                foreach (var rt in targets)
                {
                    oPosition.Add(rt.LocalPosition);
                    oEulerAngles.Add(rt.LocalEulerAngles);
                    oScale.Add(rt.LocalScale);
                }
            }
            if (guiAnimType == GUIAnimationType.AnimationClip && gui?.animController is { } player)
            {
                var clips = new AnimatorController();
                clips.AddState("idle");
                if (showAnimClip is not null) clips.AddState("showAnimClip", showAnimClip);
                if (hideAnimClip is not null) clips.AddState("hideAnimClip", hideAnimClip);
                player.Controller = clips;
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Init GUI panel - Init " + GetType().Name + "Exception - " + e);
            return false;
        }
    }

    /// <summary>Instantiates the screen under the screens' root and wires its screen component; null (logged) on failure.</summary>
    public virtual GameObject? InitExc()
    {
        try
        {
            if (guiTemplateObj is null) throw new InvalidOperationException(GetType().Name + " has no screen template");
            if (rootGUI == null) rootGUI = FindRoot();
            if (rootGUI == null)
            {
                // Screens outlive scene loads: the loading screen is hidden in the next scene.
                rootGUI = new GameObject(ROOT_NAME);
                rootGUI.AddComponent<DontDestroyOnLoad>();
            }
            var instance = Instantiate(guiTemplateObj, rootGUI.Transform);
            gui = instance.GetComponentInChildren<GUIBase>(includeInactive: true);
            if (gui != null) Wire(gui);
            guiCanvas = instance.GetComponentInChildren<Canvas>(includeInactive: true);
            if (guiCanvas != null) guiCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
            return instance;
        }
        catch (Exception e)
        {
            Log.Error("Error:" + e.Message);
            return null;
        }
    }

    static GameObject? FindRoot()
    {
        foreach (var t in FindObjectsOfType<Transform>(includeInactive: true))
            if (t.Parent is null && t.GameObject.Name == ROOT_NAME) return t.GameObject;
        return null;
    }

    // Every wiring leaves the screen's four hooks as the only listeners of the four events.
    void Wire(GUIBase screen)
    {
        screen.handler = null;
        onBeginShowing = onEndShowing = onBeginHidding = onEndHidding = null;
        screen.handler = this;
        onBeginShowing += screen.OnBeginShowing;
        onEndShowing += screen.OnEndShowing;
        onBeginHidding += screen.OnBeginHidding;
        onEndHidding += screen.OnEndHidding;
    }

    public virtual bool Show(object[]? parameter)
    {
        if (status == GUIStatus.Invalid || guiObject == null) Init();
        if (status is < GUIStatus.Ready or > GUIStatus.Hidden || guiObject == null)
        {
            Log.Warning("Invalid status!");
            return false;
        }
        switch (status)
        {
            case GUIStatus.Showing or GUIStatus.Showed:
                return true;
            case GUIStatus.Hiding:
                status = GUIStatus.Showing;
                StopRoutine(hiddingGUI);
                hiddingGUI = null;
                showingGUI = StartRoutine(RunGUIAnimation(true, showAnim, showCurve, parameter));
                return true;
        }
        if (guiAnimType == GUIAnimationType.None)
        {
            status = GUIStatus.Showed;
            guiObject.SetActive(true);
            gui?.Show(parameter);
            onBeginShowing?.Invoke();
            onEndShowing?.Invoke();
            return true;
        }
        status = GUIStatus.Showing;
        showingGUI = StartRoutine(RunGUIAnimation(true, showAnim, showCurve, parameter));
        return true;
    }

    public virtual void Hide(object[]? parameter)
    {
        if (guiObject == null) return;
        if (status is < GUIStatus.Ready or > GUIStatus.Hidden)
        {
            Log.Warning("Invalid status!");
            return;
        }
        if (status is GUIStatus.Hiding or GUIStatus.Hidden) return;
        if (status == GUIStatus.Showing)
        {
            StopRoutine(showingGUI);
            showingGUI = null;
        }
        status = GUIStatus.Hiding;
        hiddingGUI = StartRoutine(RunGUIAnimation(false, hideAnim, hideCurve, parameter));
    }

    /// <summary>
    /// The show or hide routine: the screen's begin event, the motion of <see cref="guiAnimType"/>
    /// (a scripted motion moves, turns or scales the canvas's children from their recorded pose by
    /// <paramref name="animCurve"/> and ends with them exactly there), then the end event and the
    /// new status. A curve of fewer than 2 keys for a motion ends it with neither.
    /// </summary>
    public IEnumerator RunGUIAnimation(bool isShowing, GUIAnimShowHide guiAnim, Curve? animCurve, object[]? parameter)
    {
        if (guiObject == null) yield break;
        if (isShowing)
        {
            guiObject.SetActive(true);
            gui?.Show(parameter);
            onBeginShowing?.Invoke();
            ForEachAnimation(static a => { if (a.autoPlay) a.PlayGUIAnimation(null); });
        }
        else
        {
            onBeginHidding?.Invoke();
        }

        float cycle = 0;
        if (guiAnim != GUIAnimShowHide.Direct)
        {
            if (animCurve is null || animCurve.Length < 2) yield break;
            cycle = animCurve.Keys[^1].Time - animCurve.Keys[0].Time;
            CollectTargets();
        }

        double start = Time.TimeAsDouble;
        float elapsed = 0;
        switch (guiAnimType)
        {
            case GUIAnimationType.AnimationClip:
                var clip = isShowing ? showAnimClip : hideAnimClip;
                if (gui?.animController is { } player && player != null && clip is not null)
                {
                    player.Play(isShowing ? "showAnimClip" : "hideAnimClip");
                    yield return new WaitForSeconds(clip.Length);
                }
                break;
            case GUIAnimationType.Scripting when Recorded(guiAnim) is { } poses && poses.Count == targets.Count && animCurve is not null:
                var offset = guiAnim switch
                {
                    GUIAnimShowHide.MoveHorizontal => new Vector3(Screen.Width, 0, 0),
                    GUIAnimShowHide.MoveVertical => new Vector3(0, Screen.Height, 0),
                    GUIAnimShowHide.RotateX => new Vector3(90, 0, 0),
                    GUIAnimShowHide.RotateY => new Vector3(0, 90, 0),
                    GUIAnimShowHide.RotateZ => new Vector3(0, 0, 90),
                    _ => Vector3.Zero,
                };
                while (elapsed < cycle)
                {
                    float c = animCurve.Evaluate(elapsed);
                    for (int i = 0; i < targets.Count; i++) Pose(targets[i], guiAnim, poses[i] + offset * c, poses[i] * c);
                    elapsed = (float)(Time.TimeAsDouble - start);
                    yield return scriptStep;
                }
                for (int i = 0; i < targets.Count; i++) Pose(targets[i], guiAnim, poses[i], poses[i]);
                break;
        }

        if (isShowing)
        {
            showingGUI = null;
            onEndShowing?.Invoke();
            status = GUIStatus.Showed;
            yield break;
        }
        hiddingGUI = null;
        onEndHidding?.Invoke();
        ForEachAnimation(static a => a.ForceEndAnim());
        if (gui != null && !gui.selfHide) gui.Hide(parameter);
        if (guiObject != null) guiObject.SetActive(false);
        status = GUIStatus.Hidden;
        if (hideAction == GUIHideAction.Destroy) StartRoutine(DoDestroy());
    }

    /// <summary>Waits <see cref="DESTROY_DELAY"/>, then destroys the screen; the next show builds a new one.</summary>
    public IEnumerator DoDestroy()
    {
        if (guiObject == null) yield break;
        yield return destroyDelay;
        if (guiObject == null) yield break;
        Destroy(guiObject);
        guiObject = null;
        status = GUIStatus.Invalid;
    }

    List<Vector3>? Recorded(GUIAnimShowHide motion) => motion switch
    {
        GUIAnimShowHide.MoveHorizontal or GUIAnimShowHide.MoveVertical => oPosition,
        GUIAnimShowHide.RotateX or GUIAnimShowHide.RotateY or GUIAnimShowHide.RotateZ => oEulerAngles,
        GUIAnimShowHide.Zoom => oScale,
        _ => null,
    };

    // moved: the pose for moves and turns (recorded + offset × c); scaled: for zoom (recorded × c).
    static void Pose(Transform target, GUIAnimShowHide motion, Vector3 moved, Vector3 scaled)
    {
        switch (motion)
        {
            case GUIAnimShowHide.MoveHorizontal or GUIAnimShowHide.MoveVertical: target.LocalPosition = moved; break;
            case GUIAnimShowHide.RotateX or GUIAnimShowHide.RotateY or GUIAnimShowHide.RotateZ: target.LocalEulerAngles = moved; break;
            case GUIAnimShowHide.Zoom: target.LocalScale = scaled; break;
        }
    }

    void CollectTargets()
    {
        targets.Clear();
        if (guiCanvas == null) return;
        foreach (var child in guiCanvas.Transform.Children)
            if (child.GameObject.GetComponent<RectTransform>() is not null) targets.Add(child);
    }

    void ForEachAnimation(Action<GUIAnimation> action)
    {
        if (guiObject == null) return;
        animations.Clear();
        guiObject.GetComponentsInChildren(animations);
        foreach (var animation in animations)
            if (animation.IsActiveAndEnabled) action(animation);
    }
}

/// <summary>
/// The screen component of a screen instance, wired to its handler. Its hooks do nothing here;
/// each frame it checks the back key (<see cref="CheckBackKeyAndroid"/>), which goes to
/// <see cref="OnBackKeyAndroid"/> while the screen is shown and on top.
/// </summary>
public class GUIBase : Behaviour
{
    public GUIHandlerBase? handler;
    public Animator? animController;
    /// <summary>The screen started its own hide (so the handler does not call <see cref="Hide"/> again).</summary>
    public bool selfHide;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design names the screen's back-key event so.")]
    public event Action? onBackKeyAndroid;

    public virtual bool Show(object[]? parameter)
    {
        if (handler == null) return false;
        selfHide = false;
        onBackKeyAndroid -= OnBackKeyAndroid;
        onBackKeyAndroid += OnBackKeyAndroid;
        return handler.Show(parameter);
    }

    public virtual void Hide(object[]? parameter)
    {
        if (handler == null) return;
        selfHide = true;
        onBackKeyAndroid -= OnBackKeyAndroid;
        handler.Hide(parameter);
    }

    public virtual void OnBeginShowing() { }
    public virtual void OnEndShowing() { }
    public virtual void OnBeginHidding() { }
    public virtual void OnEndHidding() { }
    public virtual void OnBackKeyAndroid() { }

    protected override void Update() => CheckBackKeyAndroid();

    /// <summary>The back key went down this frame, this screen is on top and no other screen took the press.</summary>
    public void CheckBackKeyAndroid()
    {
        if (!EventSystem.BackKeyPressed || handler == null) return;
        if (GUIManagerBase.Instance is not { } manager || !manager.IsGUIOnTop(handler.guiName)) return;
        if (manager.TakeBackKey()) onBackKeyAndroid?.Invoke();
    }
}
