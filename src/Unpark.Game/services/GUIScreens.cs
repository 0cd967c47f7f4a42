using Unpark.Engine;
using Unpark.Game.Prefabs;
using Unpark.Game.Services.Dravik.GUI;

namespace Unpark.Game.Services;

/// <summary>
/// The screen manager with its two screens, as the first scene holds it: the loading screen
/// (shown at once, its title popping up and its spinner turning; it slides up and away when
/// hidden) and the settings screen (zooms in and out). The manager and the screens' root
/// survive scene loads.
/// </summary>
public static class GUIScreens
{
    public const string LOADING_NAME = "Loading", SETTINGS_NAME = "Settings";

    /// <summary>The loading screen leaves upwards in this many seconds.</summary>
    public const float LOADING_HIDE_SECONDS = 0.45f;

    /// <summary>The settings panel grows in and shrinks away in these many seconds.</summary>
    public const float SETTINGS_SHOW_SECONDS = 0.3f, SETTINGS_HIDE_SECONDS = 0.2f;

    public static void Register()
    {
        LoadingScreen.Register();
        SettingsTemplate.Register();
    }

    /// <summary>Builds the manager; the list's order is <see cref="GUIName"/>'s.</summary>
    public static GUIManager Create()
    {
        var gui = new GameObject("GUIManager");
        gui.AddComponent<DontDestroyOnLoad>();
        var manager = gui.AddComponent<GUIManager>();

        var loading = Handler<LoadingHandler>(gui, "LoadingHandler", LoadingScreen.TEMPLATE, LOADING_NAME);
        loading.guiAnimType = GUIAnimationType.Scripting;
        loading.showAnim = GUIAnimShowHide.Direct;
        loading.hideAnim = GUIAnimShowHide.MoveVertical;
        // The offset is a screen height in pixels; the canvas is taller than that in its own
        // units at either preset's resolution, so the page goes half as far again to clear the top.
        loading.hideCurve = Curve.Between(0f, 1.6f, LOADING_HIDE_SECONDS, EaseType.QuadIn);
        manager.listHandler.Add(loading);

        var settings = Handler<SettingsHandler>(gui, "SettingsHandler", SettingsTemplate.TEMPLATE, SETTINGS_NAME);
        settings.guiAnimType = GUIAnimationType.Scripting;
        settings.showAnim = settings.hideAnim = GUIAnimShowHide.Zoom;
        settings.showCurve = Curve.Between(0f, 1f, SETTINGS_SHOW_SECONDS, EaseType.BackOut);
        settings.hideCurve = Curve.Between(1f, 0f, SETTINGS_HIDE_SECONDS, EaseType.QuadIn);
        manager.listHandler.Add(settings);
        return manager;
    }

    static T Handler<T>(GameObject manager, string name, string template, string guiName) where T : GUIHandlerBase, new()
    {
        var handler = new GameObject(name, manager.Transform).AddComponent<T>();
        handler.guiTemplateObj = Templates.Get(template);
        handler.guiName = guiName;
        return handler;
    }
}
