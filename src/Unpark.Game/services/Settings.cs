using System.Diagnostics.CodeAnalysis;
using Unpark.Engine;
using Unpark.Game.Foundation;
using Unpark.Game.Services.Dravik.GUI;
using Unpark.Game.Services.Utils;

namespace Unpark.Game.Services;

/// <summary>The settings screen's handler: nothing beyond the base.</summary>
public sealed class SettingsHandler : GUIHandlerBase;

/// <summary>
/// A UI element with two looks, chosen by index 0 or 1: each look is an object shown only while
/// the state is its index.
/// </summary>
public sealed class TwoStateSwitch : Behaviour
{
    /// <summary>The look of state 0 and the look of state 1.</summary>
    public GameObject? look0, look1;

    public int State { get; private set; }

    public void SetState(int state)
    {
        State = state == 0 ? 0 : 1;
        look0?.SetActive(State == 0);
        look1?.SetActive(State == 1);
    }
}

/// <summary>
/// The settings screen: switches for music, sound, haptics and graphics quality (written to the
/// user data record, which is saved when the screen closes), full screen, the version, the terms
/// and privacy pages, a hidden tap counter, OK and Quit.
/// </summary>
public sealed class Settings : GUIBase
{
    /// <summary>What a caller may hand the screen when showing it; the screen only keeps it.</summary>
    public sealed class Data
    {
        [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design names the caller's two actions so.")]
        public Action? OnHomeClicked;
        [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design names the caller's two actions so.")]
        public Action? OnResumClicked;
    }

    /// <summary>Taps the hidden counter keeps at most, and the seconds after the last tap before it forgets them.</summary>
    public const int COUNT_MAX = 5;
    public const float COUNT_TIMEOUT = 3f;

    /// <summary>State 0 is the on look (low quality for graphics, windowed for full screen), 1 the off look (high quality, full screen).</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design names the four switches so; full screen follows them.")]
    public TwoStateSwitch? MusicState, SoundState, HapticState, GraphicState, FullScreenState;
    public Text? versionText;
    public Data? data;
    public bool enableMusic, enableSound, enableHaptic;
    public int count;
    public float timeOutCount;

    /// <summary>The studio's pages, opened in the system browser (http and https only).</summary>
    public string termsUrl = "", privacyUrl = "";

    static UserData? Record => UserDataService.Instance?.UserData;

    public override bool Show(object[]? parameter)
    {
        if (parameter is { Length: > 0 }) data = parameter[0] as Data;
        count = 0;
        var record = Record;
        enableMusic = record?.enableMusic ?? true;
        enableSound = record?.enableSound ?? true;
        enableHaptic = record?.enableVibration ?? true;
        MusicState?.SetState(enableMusic ? 0 : 1);
        SoundState?.SetState(enableSound ? 0 : 1);
        HapticState?.SetState(enableHaptic ? 0 : 1);
        GraphicState?.SetState(record?.graphicOption ?? 0);
        FullScreenState?.SetState(Screen.FullScreen ? 1 : 0);
        if (versionText is not null) versionText.Content = "v" + Platform.Current.ApplicationVersion;
        return base.Show(parameter);
    }

    /// <summary>Hides the screen and writes the record when something changed.</summary>
    public override void Hide(object[]? parameter)
    {
        base.Hide(parameter);
        UserDataService.Instance?.Save();
    }

    public void OnMusicClicked()
    {
        enableMusic = !enableMusic;
        MusicState?.SetState(enableMusic ? 0 : 1);
        Edit(static (r, on) => r.enableMusic = on, enableMusic);
    }

    /// <summary>Sound off mutes everything and stops the music; on plays the button sound and a tune.</summary>
    public void OnSoundClicked()
    {
        enableSound = !enableSound;
        SoundState?.SetState(enableSound ? 0 : 1);
        Edit(static (r, on) => r.enableSound = on, enableSound);
        AudioController.SetVolume(enableSound ? 1f : 0f);
        if (!enableSound)
        {
            AudioController.ReleaseMusic();
            return;
        }
        PlayButtonSound();
        AudioController.PlayRandomMusic();
    }

    public void OnHapticClicked()
    {
        enableHaptic = !enableHaptic;
        HapticState?.SetState(enableHaptic ? 0 : 1);
        Edit(static (r, on) => r.enableVibration = on, enableHaptic);
        AudioController.SetVibrationState(enableHaptic);
        PlayButtonSound();
    }

    /// <summary>Flips between the low and the high preset and applies it at once (the image's resolution too).</summary>
    public void OnGraphicClicked()
    {
        int option = (Record?.graphicOption ?? 0) == 0 ? 1 : 0;
        GraphicState?.SetState(option);
        if (Record is { } record) record.graphicOption = option;
        UserDataService.Instance?.SetDirty();
        XSettings.SetQualitySettings((XSettings.STATE)option);
    }

    /// <summary>The window fills the display or goes back to a window (as F11 does).</summary>
    public void OnFullScreenClicked()
    {
        Screen.FullScreen = !Screen.FullScreen;
        FullScreenState?.SetState(Screen.FullScreen ? 1 : 0);
    }

    public void OnClickOK() => Hide(null);

    public override void OnBackKeyAndroid() => Hide(null);

    /// <summary>Closes the screen (saving the record) and ends the run, as closing the window does.</summary>
    public void OnQuitClicked()
    {
        Hide(null);
        Application.Quit();
    }

    public void OnCountClicked()
    {
        count = Math.Min(count + 1, COUNT_MAX);
        timeOutCount = COUNT_TIMEOUT;
    }

    /// <summary>The developer button: after enough counter taps it only starts the count again.</summary>
    public void OnOpenDevTool()
    {
        if (count >= COUNT_MAX) count = 0;
    }

    public void OnTermBtnClicked() => Platform.Current.OpenUrl(termsUrl);

    public void OnPrivacyBtnClicked() => Platform.Current.OpenUrl(privacyUrl);

    /// <summary>There is one language; the button does nothing.</summary>
    public void OnChangeLanguageClicked() { }

    protected override void Update()
    {
        base.Update();
        if (timeOutCount > 0)
        {
            timeOutCount -= Time.DeltaTime;
            if (timeOutCount <= 0) (count, timeOutCount) = (0, 0);
        }
        // F11 may change full screen while the screen is open.
        int fullScreen = Screen.FullScreen ? 1 : 0;
        if (FullScreenState is { } look && look.State != fullScreen) look.SetState(fullScreen);
    }

    static void Edit(Action<UserData, bool> write, bool value)
    {
        if (UserDataService.Instance is not { } service) return;
        if (service.UserData is { } record) write(record, value);
        service.SetDirty();
    }

    static void PlayButtonSound()
    {
        if (AudioController.Sounds?.buttonSound is { } clip) AudioController.PlaySound(clip, 1f, 1f);
    }
}
