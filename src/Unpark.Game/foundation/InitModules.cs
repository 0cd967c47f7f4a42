using Unpark.Engine;

namespace Unpark.Game.Foundation;

/// <summary>Makes its settings asset the active preference store and loads every key.</summary>
public sealed class PrefsInitModule : InitModule
{
    public PrefsSettings? prefsSettings;

    public PrefsInitModule() => moduleName = "Prefs Settings";

    public override void CreateComponent(Initialiser initialiser)
    {
        if (prefsSettings is null)
        {
            Log.Error("[Initialiser]: the Prefs Settings module has no settings asset");
            return;
        }
        prefsSettings.Init();
    }
}

/// <summary>Starts the shared tween runner (which also hosts the process-wide routines) on the initialiser's object.</summary>
public sealed class TweenInitModule : InitModule
{
    public int tweensUpdateCount = TweenRunner.DefaultFrameCapacity;
    public int tweensFixedUpdateCount = TweenRunner.DefaultFixedCapacity;
    public int tweensLateUpdateCount = TweenRunner.DefaultLateCapacity;
    public bool enableSystemLogs;

    public TweenInitModule() => moduleName = "Tween";

    public override void CreateComponent(Initialiser initialiser) =>
        TweenRunner.Init(tweensUpdateCount, tweensFixedUpdateCount, tweensLateUpdateCount, enableSystemLogs, initialiser.GameObject);
}

/// <summary>Frame rates a <see cref="FrameRateInitModule"/> can ask for.</summary>
public enum AllowedFrameRates { Rate30 = 30, Rate60 = 60, Rate90 = 90, Rate120 = 120 }

/// <summary>Sets the target frame rate: the display's refresh rate, or a fixed rate.</summary>
public sealed class FrameRateInitModule : InitModule
{
    public bool setFrameRateAutomatically;
    public AllowedFrameRates defaultFrameRate = AllowedFrameRates.Rate60;
    /// <summary>Kept with the settings; nothing reads it.</summary>
    public AllowedFrameRates batterySaveFrameRate = AllowedFrameRates.Rate30;

    public FrameRateInitModule() => moduleName = "Frame Rate Manager";

    public override void CreateComponent(Initialiser initialiser) =>
        Application.TargetFrameRate = setFrameRateAutomatically ? Platform.Current.RefreshRate : (int)defaultFrameRate;
}

/// <summary>Creates extra objects from templates under the initialiser's object.</summary>
public sealed class TemplateInitModule : InitModule
{
    public Template?[] templates = [];

    public TemplateInitModule() => moduleName = "Templates";

    public override void CreateComponent(Initialiser initialiser)
    {
        foreach (var template in templates)
        {
            if (template is null)
            {
                Log.Error("[Initialiser]: a custom template must not be empty; the entry is skipped");
                continue;
            }
            EngineObject.Instantiate(template, initialiser.Transform);
        }
    }
}

/// <summary>Gives each of its data assets its start-up call.</summary>
public sealed class DataAssetInitModule : InitModule
{
    public object?[] initObjects = [];

    public DataAssetInitModule() => moduleName = "Data Assets";

    public override void CreateComponent(Initialiser initialiser)
    {
        foreach (var asset in initObjects)
        {
            if (asset is null) Log.Error("[Initialiser]: a data asset must not be empty; the entry is skipped");
            else if (asset is IInitialized initialized) initialized.Init();
            else Log.Error("[Initialiser]: Object " + asset.GetType().Name + " should implement IInitialized interface!");
        }
    }
}

/// <summary>Starts the ads manager with its settings.</summary>
public sealed class AdsManagerInitModule : InitModule
{
    public AdsData settings = new();
    /// <summary>The placeholder-ads canvas.</summary>
    public Template? dummyCanvasTemplate;
    /// <summary>The consent panel; without one consent can only be given in code.</summary>
    public Template? consentPanelTemplate;
    public bool loadAdOnStart = true;

    public AdsManagerInitModule() => moduleName = "Ads Manager";

    public override void CreateComponent(Initialiser initialiser) => AdsManager.Init(this, loadAdOnStart);
}
