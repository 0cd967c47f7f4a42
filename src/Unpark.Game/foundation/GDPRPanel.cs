using Unpark.Engine;

namespace Unpark.Game.Foundation;

/// <summary>
/// The consent question for personalised ads: two links (privacy policy, terms of use) and a yes
/// and a no. It opens at creation when the settings ask for consent and the player has not
/// answered yet; an answer is stored by the advertising service, which then starts its modules.
/// </summary>
public sealed class GDPRPanel : Behaviour
{
    // Settings of the component, set by the template; required (checked in Awake).
    public GameObject panelObject = null!;
    public Text descriptionText = null!;
    public Button privacyButton = null!;
    public Button termsButton = null!;
    public Button yesButton = null!;
    public Button noButton = null!;

    /// <summary>The panel of this run.</summary>
    public static GDPRPanel? Instance { get; private set; }

    static GDPRPanel() => ProcessState.OnReset(static () => Instance = null);

    public bool IsPanelOpened => panelObject.ActiveSelf;

    protected override void Awake()
    {
        Require(panelObject); Require(descriptionText);
        Require(privacyButton); Require(termsButton); Require(yesButton); Require(noButton);
    }

    /// <summary>Registers the panel and opens it when consent is asked for and not yet answered.</summary>
    public void Init(AdsData settings)
    {
        Instance = this;
        if (Transform.Parent is null) DontDestroyOnLoad(GameObject);
        descriptionText.Content = settings.trackingDescription;
        privacyButton.OnClick.AddListener(() => OpenLink(settings.privacyLink));
        termsButton.OnClick.AddListener(() => OpenLink(settings.termsOfUseLink));
        yesButton.OnClick.AddListener(() => SetGDPRStateButton(true));
        noButton.OnClick.AddListener(() => SetGDPRStateButton(false));
        if (settings.isGDPREnabled && !AdsManager.IsGDPRStateExist()) OpenWindow();
        else CloseWindow();
    }

    static void OpenLink(string url) => Platform.Current.OpenUrl(url);

    public void SetGDPRStateButton(bool state)
    {
        AdsManager.SetGDPR(state);
        CloseWindow();
    }

    public void OpenWindow() => panelObject.SetActive(true);
    public void CloseWindow() => panelObject.SetActive(false);

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

}
