/*
 * Tests the start and win panels without the rest of the game. The nested Panels class builds both
 * on one root in a HeadlessHost, and tests then call the panels directly and step time by hand.
 * Sizing tests pass lots of different shapes and compare the results with multiples of the shorter
 * side. Timeline tests sample just before and just after a moment of change, so their step lengths
 * add up and cannot be altered one at a time. The last test builds a second pair in the same host
 * and copies the first pair's state into it.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;
using Unpark.Game.Prefabs;
using Unpark.Game.Presentation;

namespace Unpark.Game.Tests.Presentation;

/// <summary>The start and win panels on a bare scenery root: sizes from the grid, and their timelines.</summary>
public class PanelTests
{
    /// <summary>A headless host with both panels on one root; frames are 1/60 s.</summary>
    sealed class Panels : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly EnvironmentStartPanel Start;
        public readonly EnvironmentWinPanel Win;
        public int Offers;

        public Panels()
        {
            // The fixed seed keeps anything drawn from the host's random numbers the same from run
            // to run.
            Host = new HeadlessHost(new HostOptions { Seed = 3 });
            (Start, Win) = Build("Scenery", () => Offers++);
            // One frame passes before a test touches the panels, so they start from a settled
            // scene.
            Host.Step();
        }

        /// <summary>Both panels on a bare root, built the way a scenery's template builds them.</summary>
        public static (EnvironmentStartPanel Start, EnvironmentWinPanel Win) Build(string name, Action onOffer)
        {
            (EnvironmentStartPanel, EnvironmentWinPanel) panels = default;
            // The panels are handed out through a captured variable, because the template's
            // function may return only the root object. This relies on Instantiate running that
            // function before it returns; until then the pair is null.
            EngineObject.Instantiate(new Template(name, () =>
            {
                var root = new GameObject(name);
                panels = PanelTemplate.AddPanels(root, onOffer);
                return root;
            }));
            return panels;
        }

        public void Seconds(double s) => Host.StepSeconds(s);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// A level with two empty collections, since the panels are laid out from the grid size alone.
    /// </summary>
    static Level Lot(int w, int h) => new(new Vector2Int(w, h), [], []);

    [Theory]
    [InlineData(5, 8, 500, 250, 100, 63)]
    [InlineData(8, 6, 600, 300, 120, 75)]
    [InlineData(9, 14, 900, 450, 180, 113)]
    [InlineData(4, 4, 400, 200, 80, 50)]
    public void The_start_panel_takes_its_sizes_from_the_shorter_side(int w, int h, float titleW, float titleH, float tapH, int font)
    {
        using var p = new Panels();
        // Lowered first, so that the final check proves Init restores full opacity.
        p.Start.startCanvasGroup.Alpha = 0.2f;

        p.Start.Init(Lot(w, h));

        // The canvas itself follows both sides, at 100 units a cell; only its contents depend on
        // the shorter one.
        Assert.Equal(new Vector2(100 * w, 100 * h), p.Start.startCanvasRect.SizeDelta);
        Assert.Equal(new Vector2(titleW, titleH), p.Start.titleImage.RectTransform.SizeDelta);
        Assert.Equal(new Vector2(titleW, tapH), p.Start.tapToPlayText.RectTransform.SizeDelta);
        Assert.Equal(font, p.Start.tapToPlayText.FontSize);
        Assert.Equal(1, p.Start.startCanvasGroup.Alpha);
    }

    /// <summary>
    /// A canvas of 600 × 1200 units has to cover 6 × 12 in the world, lying flat over X and Z from
    /// the origin at a constant height.
    /// </summary>
    [Fact]
    public void The_panels_cover_the_lot_from_its_corner()
    {
        using var p = new Panels();
        // Activated by hand, since this test calls Init without ShowStartPanel.
        p.Start.startCanvas.GameObject.SetActive(true);
        p.Start.Init(Lot(6, 12));
        Span<Vector3> corners = stackalloc Vector3[4];
        p.Start.startCanvasRect.GetWorldCorners(corners);
        // Taking the least and greatest of the four corners keeps the test independent of the
        // order in which they are returned.
        var min = Vector3.Min(Vector3.Min(corners[0], corners[1]), Vector3.Min(corners[2], corners[3]));
        var max = Vector3.Max(Vector3.Max(corners[0], corners[1]), Vector3.Max(corners[2], corners[3]));
        Assert.Equal(0, min.X, 3);
        Assert.Equal(0, min.Z, 3);
        Assert.Equal(6, max.X, 3);
        Assert.Equal(12, max.Z, 3);
        Assert.Equal(PanelTemplate.HEIGHT, min.Y, 3);
    }

    /// <summary>
    /// Follows one timeline from ShowStartPanel; each wait starts where the last one ended.
    /// </summary>
    [Fact]
    public void The_start_panel_fades_its_title_in_then_takes_taps_and_pops_and_pulses_its_line()
    {
        using var p = new Panels();
        var tap = p.Start.tapToPlayText.Transform;
        p.Start.ShowStartPanel();
        Assert.True(p.Start.startCanvas.GameObject.ActiveSelf);
        Assert.Equal(0, p.Start.titleImage.Alpha);
        Assert.Equal(Vector3.Zero, tap.LocalScale);

        // Touches open only when the title has finished fading. The samples at 0.45 s and 0.55 s
        // lie on either side of that moment.
        p.Seconds(0.45);
        Assert.False(UITouchHandler.Enabled);
        Assert.InRange(p.Start.titleImage.Alpha, 0.8f, 0.95f);

        p.Seconds(0.1);
        Assert.True(UITouchHandler.Enabled);
        Assert.Equal(1, p.Start.titleImage.Alpha);

        // The pop-up overshoots on its way (back-out) and ends at 1 at 2.5 s.
        p.Seconds(0.8);
        Assert.True(tap.LocalScale.X > 1.01f, $"scale {tap.LocalScale.X}");
        // Now at 2.45 s, just short of the end of the pop-up, hence a range around 1 and not an
        // exact value.
        p.Seconds(1.1);
        Assert.InRange(tap.LocalScale.X, 0.98f, 1.03f);

        // A half-length shrink to 0.9, then the pulse: up to 1.1 over 1.5 s, down to 0.9 over 1.5 s.
        p.Seconds(0.8);
        // At 3.25 s, which is 2.5 s plus half of the pulse's 1.5 s. The later samples fall on the
        // turning points at 4.75 s and 6.25 s, where the scale changes slowest and a small timing
        // error matters least.
        Assert.Equal(0.9f, tap.LocalScale.X, 2);
        p.Seconds(1.5);
        Assert.Equal(1.1f, tap.LocalScale.X, 2);
        p.Seconds(1.5);
        Assert.Equal(0.9f, tap.LocalScale.X, 2);
        // Halfway up the next rise, at 7 s, so the pulse is shown to repeat after its first full
        // round.
        p.Seconds(0.75);
        Assert.Equal(1.0f, tap.LocalScale.X, 1);
    }

    /// <summary>
    /// The canvas stays active at zero alpha, so a later Init can bring the panel back by restoring
    /// the opacity, with no second call to ShowStartPanel.
    /// </summary>
    [Fact]
    public void The_first_tap_fades_the_start_panel_out_but_leaves_its_canvas_active()
    {
        using var p = new Panels();
        p.Start.ShowStartPanel();
        p.Seconds(1);

        p.Start.FadeOut(0.5f);
        p.Seconds(0.25);
        Assert.InRange(p.Start.startCanvasGroup.Alpha, 0.4f, 0.6f);
        p.Seconds(0.3);
        Assert.Equal(0, p.Start.startCanvasGroup.Alpha);
        Assert.True(p.Start.startCanvas.GameObject.ActiveSelf);

        // Building the next level behind the title brings the panel back at full opacity.
        p.Start.Init(Lot(5, 8));
        Assert.Equal(1, p.Start.startCanvasGroup.Alpha);
    }

    /// <summary>
    /// The 5 × 8 and 8 × 5 rows expect the same numbers, because the contents depend only on the
    /// shorter side.
    /// </summary>
    [Theory]
    // w, h, perfect font, coins font, offer font, no-thanks font, no-thanks y
    [InlineData(5, 8, 63, 43, 40, 39, 27.083f)]
    [InlineData(8, 5, 63, 43, 40, 39, 27.083f)]
    // 60 × 0.32 × 2.5 is a hair under 48 in single precision, and truncates to 47.
    [InlineData(6, 12, 75, 52, 47, 47, 32.639f)]
    [InlineData(9, 14, 113, 78, 72, 71, 49.306f)]
    public void The_win_panel_lays_itself_out_in_tenths_of_the_shorter_side(int w, int h, int perfect, int coins, int offer, int noThanks, float noThanksY)
    {
        using var p = new Panels();
        var win = p.Win;
        // One tenth of the shorter side in canvas units. A 9 × 14 lot gives 90, so the praise is
        // 900 × 180 and the offer button 450 × 180.
        float u = 10 * Math.Min(w, h);

        win.Show(Lot(w, h));

        Assert.Equal(new Vector2(100 * w, 100 * h), win.winCanvasRect.SizeDelta);
        Assert.Equal((perfect, coins, offer, noThanks), (win.perfectText.FontSize, win.coinsText.FontSize, win.getX3ButtonText.FontSize, win.noThanksText.FontSize));
        Assert.Equal(new Vector2(10 * u, 2 * u), win.perfectText.RectTransform.SizeDelta);
        Assert.Equal(new Vector2(0, -u), win.perfectText.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(-u, -4 * u), win.coinImage.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(1.2f * u, 1.2f * u), win.coinImage.RectTransform.SizeDelta);
        Assert.Equal(new Vector2(1.4f * u, -4 * u), win.coinsText.RectTransform.AnchoredPosition);
        var button = win.getX3Button.RectTransform()!;
        Assert.Equal(new Vector2(5 * u, 2 * u), button.SizeDelta);
        Assert.Equal(new Vector2(0, 2 * u), button.AnchoredPosition);
        Assert.Equal(new Vector3(5 * u, 2 * u, 0), win.buttonCollider.Size);
        // The collider is as high as the button, 2u, and its centre lies u up, so it reaches from
        // 0 to 2u above the button's own origin. A change to the button's size must reach both, or
        // taps and picture part.
        Assert.Equal(new Vector3(0, u, 0), win.buttonCollider.Center);
        Assert.Equal(new Vector2(-1.3f * u, 0), win.videoImage.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(3.5f * u, 2.5f * u), win.getX3ButtonText.RectTransform.SizeDelta);
        Assert.Equal(noThanksY, win.noThanksText.RectTransform.AnchoredPosition.Y, 2);
        Assert.Equal(new Vector2(10 * u, 1.1f * u), win.noThanksText.RectTransform.SizeDelta);
    }

    /// <summary>
    /// The praise starts first and the icon later: at 0.25 s one is growing while the other is
    /// still at zero. By 1.35 s the praise is done, and by 1.65 s the icon is too.
    /// </summary>
    [Fact]
    public void Showing_the_win_hides_the_offer_empties_the_counter_and_pops_the_praise_then_the_icon()
    {
        using var p = new Panels();
        var win = p.Win;
        // Puts a number in the counter beforehand, so the empty text after Show is a real change.
        win.SetCoinsAmount(9);
        win.Show(Lot(5, 8));

        Assert.True(win.winCanvas.GameObject.ActiveSelf);
        Assert.False(win.getX3Button.GameObject.ActiveSelf);
        Assert.False(win.noThanksText.GameObject.ActiveSelf);
        Assert.Equal("", win.coinsText.Content);
        Assert.Equal(Vector3.Zero, win.perfectText.Transform.LocalScale);

        p.Seconds(0.25);
        Assert.Equal(Vector3.Zero, win.coinImage.Transform.LocalScale);
        Assert.True(win.perfectText.Transform.LocalScale.X > 0.3f);
        p.Seconds(0.3);
        Assert.Equal(1, win.winCanvasGroup.Alpha);
        p.Seconds(0.8);
        Assert.Equal(1, win.perfectText.Transform.LocalScale.X, 3);
        Assert.True(win.coinImage.Transform.LocalScale.X > 0.5f);
        p.Seconds(0.3);
        Assert.Equal(1, win.coinImage.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// A bounce takes 0.1 s up to 1.2 and 0.1 s back. Calls made meanwhile must neither restart nor
    /// lengthen it, while the text is set separately and so misses no coin.
    /// </summary>
    [Fact]
    public void Bounces_asked_for_while_one_runs_are_dropped_and_the_counter_still_shows_every_coin()
    {
        using var p = new Panels();
        var win = p.Win;
        win.Show(Lot(5, 8));
        p.Seconds(1.5);

        // Five requests arrive with no frame between them, so the first one runs and the other
        // four are dropped.
        for (int n = 1; n <= 5; n++)
        {
            win.BounceCoin();
            win.SetCoinsAmount(n);
        }
        Assert.Equal("+5", win.coinsText.Content);
        p.Seconds(0.1);
        Assert.Equal(1.2f, win.coinImage.Transform.LocalScale.X, 3);
        Assert.Equal(1.2f, win.coinsText.Transform.LocalScale.X, 3);

        // Asked again on the way back: dropped, the icon goes on shrinking to 1.
        win.BounceCoin();
        p.Seconds(0.05);
        Assert.True(win.isBouncingCoin);
        // Brings the total to 0.21 s, just past the end of the first bounce. Had the repeated call
        // restarted it, the icon would still be large and the flag still set.
        p.Seconds(0.06);
        Assert.Equal(1, win.coinImage.Transform.LocalScale.X, 3);
        Assert.False(win.isBouncingCoin);

        // With the flag cleared a new bounce is accepted, and the icon is seen growing again.
        win.BounceCoin();
        p.Seconds(0.05);
        Assert.True(win.coinImage.Transform.LocalScale.X > 1.05f);
    }

    /// <summary>
    /// With videos available, touches return when the offer has faded in, between 0.45 s and 0.55
    /// s. With videos disabled there is no offer to wait for, so they return at once. The no-thanks
    /// line keeps the same time in both cases.
    /// </summary>
    [Theory]
    [InlineData(AdvertisingModules.Dummy)]
    [InlineData(AdvertisingModules.Disable)]
    public void The_offer_brings_touches_back_and_the_no_thanks_line_follows_after_one_and_a_half_seconds(AdvertisingModules videos)
    {
        using var p = new Panels();
        AdsManager.Settings.rewardedVideoType = videos;
        bool offered = videos != AdvertisingModules.Disable;
        var win = p.Win;
        win.Show(Lot(5, 8));
        p.Seconds(1.5);

        win.ShowButtons();
        Assert.Equal(offered, win.getX3Button.GameObject.ActiveSelf);
        Assert.Equal(!offered, UITouchHandler.Enabled);
        p.Seconds(0.45);
        Assert.Equal(!offered, UITouchHandler.Enabled);
        if (offered) Assert.InRange(win.getX3ButtonText.Alpha, 0.8f, 0.95f);
        p.Seconds(0.1);
        Assert.True(UITouchHandler.Enabled);

        // Reaches 1.45 s after ShowButtons, and the next step 1.55 s, which brackets the line's
        // appearance. Its alpha is still low then, because it fades in from that point.
        p.Seconds(0.9);
        Assert.False(win.noThanksText.GameObject.ActiveSelf);
        p.Seconds(0.1);
        Assert.True(win.noThanksText.GameObject.ActiveSelf);
        Assert.InRange(win.noThanksText.Alpha, 0f, 0.3f);
        p.Seconds(0.5);
        Assert.Equal(1, win.noThanksText.Alpha);
        Assert.Equal(offered, win.getX3Button.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The canvas must stay active while the fade runs, or the panel would vanish at once. It is
    /// still active at 0.45 s and gone at 0.55 s.
    /// </summary>
    [Fact]
    public void Hiding_the_win_fades_it_out_and_then_deactivates_its_canvas()
    {
        using var p = new Panels();
        var win = p.Win;
        win.Show(Lot(5, 8));
        p.Seconds(1);
        // Starts a bounce so that the flag is set, which makes the next check show that hiding
        // clears it at once, without waiting for a frame.
        win.BounceCoin();

        win.HideWinCanvas();
        Assert.False(win.isBouncingCoin);
        p.Seconds(0.45);
        Assert.True(win.winCanvas.GameObject.ActiveSelf);
        p.Seconds(0.1);
        Assert.False(win.winCanvas.GameObject.ActiveSelf);
        Assert.Equal(0, win.winCanvasGroup.Alpha);
    }

    /// <summary>
    /// The first pair is given sizes, a count and a shown start panel, then a second pair takes
    /// over from it. Both stay alive in one host, so their values can be compared directly.
    /// </summary>
    [Fact]
    public void A_new_scenery_takes_over_the_panels_sizes_fonts_and_collider_but_not_positions_or_the_counter()
    {
        using var p = new Panels();
        p.Win.Show(Lot(9, 14));
        p.Win.SetCoinsAmount(7);
        p.Start.ShowStartPanel();
        p.Start.Init(Lot(9, 14));
        p.Seconds(1);
        var (start, win) = Panels.Build("Other scenery", () => { });
        p.Host.Step();

        // These overloads take a panel where the others take a level. What they copy has to
        // include the canvas's active state, or the new scenery would show nothing.
        start.Init(p.Start);
        win.Init(p.Win);

        Assert.True(start.startCanvas.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(900, 1400), start.startCanvasRect.SizeDelta);
        Assert.Equal(new Vector2(900, 180), start.tapToPlayText.RectTransform.SizeDelta);
        Assert.Equal(113, start.tapToPlayText.FontSize);
        Assert.True(win.winCanvas.GameObject.ActiveSelf);
        Assert.Equal(p.Win.winCanvasGroup.Alpha, win.winCanvasGroup.Alpha);
        Assert.Equal(new Vector2(900, 1400), win.winCanvasRect.SizeDelta);
        // The numbers are those of the 9 × 14 row in the layout test, here reached by copying and
        // not by calling Show on the new panel.
        Assert.Equal((113, 71, 72), (win.perfectText.FontSize, win.noThanksText.FontSize, win.getX3ButtonText.FontSize));
        Assert.Equal(new Vector3(450, 180, 0), win.buttonCollider.Size);
        Assert.Equal(new Vector2(450, 180), win.getX3Button.RectTransform()!.SizeDelta);
        // The new icon keeps the place its own template gave it, and the new counter stays empty
        // although the old one shows a count of 7.
        Assert.NotEqual(p.Win.coinImage.RectTransform.AnchoredPosition, win.coinImage.RectTransform.AnchoredPosition);
        Assert.Equal("", win.coinsText.Content);

        // The copied start panel pulses on its own.
        float before = start.tapToPlayText.Transform.LocalScale.X;
        p.Seconds(0.7);
        Assert.NotEqual(before, start.tapToPlayText.Transform.LocalScale.X);
    }
}
