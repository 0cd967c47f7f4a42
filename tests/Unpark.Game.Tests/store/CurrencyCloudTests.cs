/*
 * Runs bursts of coin icons in the full game scene, frame by frame, and reads the currency cloud's
 * live state through static accessors. A test steps the game once so that the scene and its UI
 * exist, places a source rectangle on the main panel, steps again and then spawns a burst. Flights
 * are judged by the active icons in the pool, the scale of the counter and the label, timed on the
 * engine's own clock. One test follows a single burst until it has landed, and the other starts a
 * second burst while the first is in the air.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Presentation;
using Unpark.Game.Prefabs;
using Unpark.Game.Store;

namespace Unpark.Game.Tests.Store;

/// <summary>The currency cloud in the game scene, flying from a button in the middle of the screen into the game UI's coin counter.</summary>
public class CurrencyCloudTests
{
    const double FrameTime = 1.0 / 60.0;
    /// <summary>Each of the three chained steps of a flight may end up to a frame late.</summary>
    const double FlightSlack = 3 * FrameTime + 1e-6;

    /// <summary>
    /// Looked up at each use rather than kept, so it follows the instance of the game the current
    /// test has started; the null-forgiving marks hold only once that scene has set it up.
    /// </summary>
    static CurrencyCloudController Cloud => CurrencyCloudController.currencyCloud!;
    static Transform Target => Cloud.coinsTargetRectTransform!.Transform;
    static Text Label => Cloud.floatingText!;

    static List<GameObject> Icons => Cloud.CoinsPool!.pooledObjects;

    /// <summary>
    /// Counts the active icons, because an icon that has landed stays in the pool's list and is
    /// merely switched off: after a burst this falls to 0 while Icons.Count keeps its size.
    /// </summary>
    static int Flying()
    {
        int n = 0;
        foreach (var icon in Icons) if (icon.ActiveSelf) n++;
        return n;
    }

    /// <summary>A button-sized rectangle at the centre of the game canvas, where the store's get-coins button would be.</summary>
    static RectTransform Source()
    {
        var rect = UiKit.Rect("Get Coins", UIController.GameUI!.mainPanel!.Transform);
        UiKit.Place(rect, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 120));
        return rect;
    }

    [Theory]
    [InlineData(15, "+100")]
    [InlineData(1, "")]
    [InlineData(20, null)]
    [InlineData(0, "+5")]
    public void A_burst_flies_into_the_counter_bouncing_it_at_each_arrival_and_reports_the_first_arrival_once(int amount, string? text)
    {
        using var game = new GameFixture(TestLevels.Database(2));
        game.Step();
        var source = Source();
        game.Step();
        var from = source.Transform.Position;
        double start = Time.TimeSinceStart;
        // Holds the time of each callback since the spawn, so one list proves both how often and
        // when the arrival was reported.
        var reports = new List<double>();

        CurrencyCloudController.SpawnCurrency(source, amount, text, () => reports.Add(Time.TimeSinceStart - start));

        bool labelled = !string.IsNullOrEmpty(text);
        Assert.Equal(labelled, Label.GameObject.ActiveSelf);
        Assert.Equal(amount, Flying());
        // The highest scale starts at the resting value, so a burst of 0 must leave it at exactly
        // 1.
        float widest = 0, highest = 1;
        // The first arrival may come as late as 1.05 s with its slack, so 1.3 s leaves time for
        // the last icons to land and the bounce to settle.
        while (Time.TimeSinceStart - start < 1.3)
        {
            game.Step();
            highest = MathF.Max(highest, Target.LocalScale.X);
            foreach (var icon in Icons)
            {
                if (!icon.ActiveSelf) continue;
                // Under the counter, drawn behind it.
                Assert.Same(Target.Parent, icon.Transform.Parent);
                Assert.True(icon.Transform.SiblingIndex < Target.SiblingIndex, "an icon is drawn over the counter");
                // No icon has left its scatter for the counter before 0.3 s.
                if (Time.TimeSinceStart - start < 0.3) widest = MathF.Max(widest, Vector2.Distance(new Vector2(icon.Transform.Position.X, icon.Transform.Position.Y), new Vector2(from.X, from.Y)));
            }
        }

        Assert.Equal(0, Flying());
        // The pool stays empty until a burst needs icons, and a burst larger than POOL_SIZE makes
        // it grow to the burst's amount.
        Assert.Equal(amount == 0 ? 0 : Math.Max(CurrencyCloudController.POOL_SIZE, amount), Icons.Count);
        Assert.Equal(Vector3.One, Target.LocalScale);
        if (amount > 0)
        {
            double report = Assert.Single(reports);
            Assert.InRange(report, 0.8 - 1e-6, 1.0 + FlightSlack);
            // The scale is sampled once a frame and can miss the exact peak, hence a lower bound
            // of 1.15 instead of the full bounce scale.
            Assert.InRange(highest, 1.15f, CurrencyCloudController.BOUNCE_SCALE + 1e-4f);
            // Scattered within the sphere's radius in screen pixels.
            Assert.InRange(widest, 1f, CurrencyCloudController.CLOUD_SPHERE_RADIUS * Cloud.mainCanvas!.ScaleFactor + 0.01f);
        }
        else
        {
            Assert.Empty(reports);
            Assert.Equal(1f, highest);
        }
        Assert.False(Label.GameObject.ActiveSelf);
        if (labelled)
        {
            Assert.Equal(text, Label.Content);
            Assert.Equal(from + new Vector3(0, CurrencyCloudController.LABEL_RISE, 0), Label.Transform.Position);
            Assert.Equal(0f, Label.Alpha);
        }
    }

    [Fact]
    public void A_second_burst_takes_the_first_ones_icons_back_at_once_and_only_its_own_arrival_is_reported()
    {
        using var game = new GameFixture(TestLevels.Database(2));
        game.Step();
        var source = Source();
        game.Step();
        int first = 0, second = 0;

        CurrencyCloudController.SpawnCurrency(source, 15, "+100", () => first++);
        game.StepSeconds(0.5);
        Assert.Equal(15, Flying());

        // Half a second is before the earliest arrival at 0.8 s, so the first callback is still
        // pending here. With no step in between, the count must drop from 15 to 4 within the call
        // itself.
        CurrencyCloudController.SpawnCurrency(source, 4, "", () => second++);
        Assert.Equal(4, Flying());
        game.StepSeconds(1.2);

        // Had the first flight been left running, its callback would have raised the first number
        // during these 1.2 s.
        Assert.Equal((0, 1), (first, second));
        Assert.Equal(0, Flying());
        Assert.Equal(CurrencyCloudController.POOL_SIZE, Icons.Count);
        Assert.Equal(Vector3.One, Target.LocalScale);
    }
}
