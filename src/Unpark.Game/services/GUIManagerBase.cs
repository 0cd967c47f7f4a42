using System.Diagnostics.CodeAnalysis;
using Unpark.Engine;

namespace Unpark.Game.Services;

/// <summary>Indexes of the screens in the screen manager's list.</summary>
public static class GUIName
{
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Screen indexes keep their authored names, like enumeration values.")]
    public const int GUI_LoadingHandler = 0;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Screen indexes keep their authored names, like enumeration values.")]
    public const int GUI_SettingsHandler = 1;
}

/// <summary>A screen the manager shows and hides by index.</summary>
public interface IGUIHandler
{
    bool Show(object[]? parameter);
    void Hide(object[]? parameter);
}

/// <summary>The screen manager: an indexed list of screen handlers.</summary>
public class GUIManagerBase : Behaviour
{
    static GUIManagerBase? instance;

    static GUIManagerBase() => ProcessState.OnReset(static () => instance = null);

    readonly List<IGUIHandler?> handlers = [];

    /// <summary>The manager of the loaded scenes, or null when there is none.</summary>
    public static GUIManagerBase? Instance
    {
        get
        {
            if (instance == null) instance = FindObjectOfType<GUIManagerBase>();
            return instance;
        }
    }

    public IList<IGUIHandler?> Handlers => handlers;

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Shows the screen at <paramref name="index"/>; an index outside the list does nothing.</summary>
    public void ShowGUI(int index, object[]? parameter)
    {
        if (index >= 0 && index < handlers.Count) handlers[index]?.Show(parameter);
    }

    /// <summary>Hides the screen at <paramref name="index"/>; an index outside the list does nothing.</summary>
    public void HideGUI(int index, object[]? parameter)
    {
        if (index >= 0 && index < handlers.Count) handlers[index]?.Hide(parameter);
    }
}
