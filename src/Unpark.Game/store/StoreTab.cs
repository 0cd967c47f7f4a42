using Unpark.Engine;

namespace Unpark.Game.Store;

/// <summary>A tab of the store screen: shows the products of its kind.</summary>
public sealed class StoreTab : Behaviour
{
    // Settings of the component.
    public StoreProductType type;
    public Color frontSelectedColor = Color.White;
    public Color frontNeutralColor = Color.White;
    public Color backSelectedColor = Color.White;
    public Color backNeutralColor = Color.White;
    public Image? backPanelImage;
    public Text? frontPanelText;

    /// <summary>The tab's button.</summary>
    public void OnClick() => StoreUIController.OnTabPressed(type);

    public void SetActiveState(bool active)
    {
        if (frontPanelText is not null) frontPanelText.Color = active ? frontSelectedColor : frontNeutralColor;
        if (backPanelImage is not null) backPanelImage.Color = active ? backSelectedColor : backNeutralColor;
    }
}
