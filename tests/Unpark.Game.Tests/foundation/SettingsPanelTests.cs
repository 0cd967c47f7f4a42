/*
 * Drives the settings panel inside a headless game, tapping its buttons at their centre on the
 * screen and stepping frames until the animation ends. A nested fixture starts the game, builds
 * the panel from a style and a consent flag, and disposes the game with itself. Tests then compare
 * the panel's computed positions with the buttons' real state, or read the audio settings,
 * recorded plays and opened addresses. The last test assembles a panel by hand, because it needs
 * an entry with no button.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Foundation;
using Unpark.Game.Scenes.Dev;

namespace Unpark.Game.Tests.Foundation;

/// <summary>The fold-out settings panel laid over the running game and clicked through the pointer.</summary>
public class SettingsPanelTests
{
    sealed class Panel : IDisposable
    {
        public readonly GameFixture Game = new();
        public readonly SettingsPanel It;

        /// <summary>
        /// Two frames run first so the panel joins a game that is already going, and one more
        /// passes before a test can tap it.
        /// </summary>
        public Panel(string style = "fade", bool consent = true)
        {
            Game.Step(2);
            It = SettingsPanelScene.Build(style, consent, camera: false);
            // Over the game's own screens and its fade.
            It.GetComponentInParent<Canvas>()!.SortingOrder = 200;
            Game.Step();
        }

        /// <summary>
        /// Inactive buttons are searched too, since a closed column has its buttons switched off;
        /// Single throws unless exactly one T exists.
        /// </summary>
        public T Button<T>() where T : SettingsButtonBase => It.GetComponentsInChildren<T>(includeInactive: true).Single();
        public Transform Gear => It.Transform.Parent!.Find("Settings button")!;
        public void Click(Component c) => Game.Tap(c.RectTransform()!.ScreenRect.Center);
        /// <summary>
        /// Call this on a closed panel: the gear toggles, so a click on an open one would close it.
        /// </summary>
        public void Open()
        {
            Click(Gear);
            Assert.True(Game.StepUntil(() => !It.IsAnimationActive), "the column never finished opening");
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Rows run downwards from here, SPACE apart: row 2 lies at y = -160 - 2 * 160 = -480.
    /// </summary>
    static readonly Vector2 First = new(0, -160);
    const float SPACE = 160;

    /// <summary>
    /// Each entry of rows is the row its button should take, -1 for one left out. Without consent
    /// the third button is gone and the fourth moves up from row 3 (y -640) to row 2 (y -480).
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 0, 1, 2, 3 })]
    [InlineData(false, new[] { 0, 1, -1, 2 })]
    public void The_column_lays_out_the_buttons_that_apply_and_closes_up_without_the_consent_button(bool consent, int[] rows)
    {
        using var p = new Panel(consent: consent);
        p.Open();
        var buttons = p.It.settingsButtonsInfo.Select(i => i.settingsButton!).ToArray();
        for (int i = 0; i < buttons.Length; i++)
        {
            // A button left out keeps a zero entry, so ButtonPositions stays aligned with
            // settingsButtonsInfo.
            var expected = rows[i] < 0 ? Vector2.Zero : First - new Vector2(0, SPACE * rows[i]);
            Assert.Equal(expected, p.It.ButtonPositions[i]);
            Assert.Equal(rows[i] >= 0, buttons[i].GameObject.ActiveSelf);
            if (rows[i] >= 0) Assert.Equal(expected, buttons[i].RectTransform.AnchoredPosition);
        }
    }

    public static TheoryData<string> Styles => [.. SettingsPanelScene.Styles];

    [Theory]
    [MemberData(nameof(Styles))]
    public void Each_style_opens_the_buttons_in_turn_ignores_clicks_meanwhile_and_closes_them_from_the_last(string style)
    {
        using var p = new Panel(style);
        var buttons = p.It.settingsButtonsInfo.Select(i => i.settingsButton!).ToArray();

        p.Click(p.Gear);
        Assert.True(p.It.IsOpen && p.It.IsAnimationActive);
        // Staggered: the first button is on its way before the last one starts.
        Assert.True(p.Game.StepUntil(() => buttons[0].GameObject.ActiveSelf, 60));
        Assert.False(buttons[^1].GameObject.ActiveSelf);
        p.Click(p.Gear); // ignored while opening
        Assert.True(p.It.IsOpen);
        Assert.True(p.Game.StepUntil(() => !p.It.IsAnimationActive, 120));
        foreach (var b in buttons)
        {
            Assert.True(b.GameObject.ActiveSelf, b.GameObject.Name);
            // Whichever of position, scale or alpha a style animates, all of them must end at
            // their resting values.
            Assert.Equal(p.It.ButtonPositions[b.Index], b.RectTransform.AnchoredPosition);
            Assert.Equal(Vector3.One, b.Transform.LocalScale);
            Assert.Equal(1, CanvasGroup.AlphaAt(b.Transform), 3);
        }

        p.Click(p.Gear);
        Assert.False(p.It.IsOpen);
        Assert.True(p.It.IsAnimationActive);
        // Closing runs the other way round: the last button is gone while the first is still
        // showing.
        Assert.True(p.Game.StepUntil(() => !buttons[^1].GameObject.ActiveSelf, 60));
        Assert.True(buttons[0].GameObject.ActiveSelf);
        Assert.True(p.Game.StepUntil(() => !p.It.IsAnimationActive, 120));
        Assert.All(buttons, b => Assert.False(b.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_toggles_flip_sound_and_vibration_and_every_click_plays_the_button_sound()
    {
        using var p = new Panel();
        AudioController.SetVolume(1);
        AudioController.SetVibrationState(true);
        p.Open();
        var sound = p.Button<SettingsSoundToggleButton>();
        var vibration = p.Button<SettingsVibrationToggleButton>();
        Assert.True(sound.IsOn && vibration.IsOn);
        string click = AudioController.Sounds!.buttonSound!.Name;
        var recorder = AudioSystem.Recorder!;
        // Drops the click of the gear that opened the column, so the count at the end covers the
        // taps below.
        recorder.Clear();

        p.Click(sound);
        Assert.Equal(0, AudioController.GetVolume());
        Assert.False(sound.IsOn);
        Assert.Same(sound.disableSprite, sound.imageRef!.Sprite);
        // Still played, at the new volume: silent.
        Assert.Equal(0, Assert.Single(recorder.PlaysOf(click)).Volume);
        p.Click(sound);
        Assert.Equal(1, AudioController.GetVolume());
        Assert.Same(sound.activeSprite, sound.imageRef!.Sprite);

        p.Click(vibration);
        Assert.False(AudioController.IsVibrationEnabled());
        Assert.False(vibration.IsOn);

        p.Click(p.Button<SettingsLinkButton>());
        Assert.Equal("https://unpark.local/", Assert.Single(((HeadlessPlatform)Platform.Current).OpenedUrls));
        bool consentOpened = false;
        p.Button<SettingsGDPRButton>().openConsentPanel = () => consentOpened = true;
        p.Click(p.Button<SettingsGDPRButton>());
        Assert.True(consentOpened);
        // Sound twice, then vibration, link and consent once each.
        Assert.Equal(5, recorder.PlaysOf(click).Count);
    }

    [Fact]
    public void A_missing_button_is_logged_and_the_others_close_up()
    {
        using var game = new GameFixture();
        game.Step(2);
        var holder = new GameObject("Panel holder");
        // Held inactive until the fields are filled, so the panel sets itself up with all three
        // entries in place once the holder is switched on.
        holder.SetActive(false);
        holder.Rect();
        var buttons = new SettingsButtonInfo[3];
        for (int i = 0; i < 3; i++)
        {
            if (i == 1) { buttons[i] = new SettingsButtonInfo(); continue; }
            var b = new GameObject("Link " + i, holder.Transform);
            b.Rect();
            buttons[i] = new SettingsButtonInfo { settingsButton = b.AddComponent<SettingsLinkButton>() };
        }
        var panel = holder.AddComponent<SettingsPanel>();
        panel.settingsAnimation = new SettingsScaleAnimation();
        panel.elementSpace = 100;
        panel.settingsButtonsInfo = buttons;
        holder.SetActive(true);

        Assert.True(game.Log.Contains(SettingsPanel.MISSING_BUTTON));
        // The empty entry keeps zero and uses up no row, so the third button sits one elementSpace
        // down, at -100 instead of -200.
        Assert.Equal([Vector2.Zero, Vector2.Zero, new Vector2(0, -100)], panel.ButtonPositions.ToArray());
        Assert.Same(panel, SettingsPanel.Instance);
    }
}
