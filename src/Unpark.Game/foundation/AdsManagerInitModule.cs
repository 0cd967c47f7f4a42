using Unpark.Engine;

namespace Unpark.Game.Foundation;

/// <summary>
/// Start-up piece that brings up the advertising service with its settings and the placeholder
/// canvas; the service's per-frame executor goes on the start-up object.
/// </summary>
public sealed class AdsManagerInitModule
{
    public string moduleName = "Ads Manager";
    public AdsData? settings;
    public Template? dummyCanvasTemplate;
    public bool loadAdOnStart = true;
    /// <summary>Template of the consent panel; without one consent can only be given in code.</summary>
    public Template? consentPanelTemplate;

    /// <summary>The start-up object the service's executor and routines live on (set by <see cref="CreateComponent"/>).</summary>
    public GameObject? initialiserObject;

    public void CreateComponent(GameObject initialiserObject)
    {
        this.initialiserObject = initialiserObject;
        AdsManager.Init(this, loadAdOnStart);
    }
}
