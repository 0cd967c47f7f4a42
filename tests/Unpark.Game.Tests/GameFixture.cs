using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Content;
using Unpark.Game.Core;
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;
using Unpark.Game.Scenes;
using Unpark.Game.Store;

namespace Unpark.Game.Tests;

/// <summary>
/// The game scene in a headless host with a fresh data folder. Tests may give their own level
/// database; <see cref="Restart"/> ends the run and starts a new one on the same folder.
/// </summary>
public sealed class GameFixture : IDisposable
{
    readonly HostOptions options;
    readonly GameRunOptions run;
    readonly Func<GameContent>? content;
    readonly AdsData? ads;
    readonly bool ownsFolder;

    public HeadlessHost Host { get; private set; }
    public string DataDir { get; }
    public MemoryLogSink Log { get; } = new();

    /// <param name="store">The skin catalogue; by default the shipped one, laid out for <paramref name="levels"/>.</param>
    /// <param name="run">The game's options for every run of the fixture (a player's run by default).</param>
    /// <param name="tutorials">Tutorial scripts for <paramref name="levels"/>; by default none (the shipped ones with the shipped levels).</param>
    /// <param name="ads">The ads settings; by default the settings asset's defaults (every ad type on the placeholder).</param>
    /// <param name="width">The screen's width in pixels (a portrait phone's 540 × 960 by default).</param>
    public GameFixture(LevelDatabase? levels = null, int seed = 1, string? dataDir = null, double frameDelta = 1.0 / 60.0, StoreDatabase? store = null, GameRunOptions? run = null,
        TutorialDatabase? tutorials = null, AdsData? ads = null, int width = 540, int height = 960)
    {
        this.ads = ads;
        ownsFolder = dataDir is null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("unpark-game-").FullName;
        options = new HostOptions { DataDir = DataDir, Seed = seed, FrameDelta = frameDelta, Width = width, Height = height };
        this.run = run ?? GameRunOptions.Play;
        if (levels is not null || store is not null || tutorials is not null)
        {
            var shipped = GameContent.Shipped;
            levels ??= shipped.LevelDatabase;
            store ??= StoreContent.ReadStoreDatabase(Path.Combine(GameContent.Folder, GameContent.STORE_DATABASE_FILE), levels);
            var made = new GameContent(levels, shipped.GameConfigurations, shipped.PrefsSettings, store, tutorialDatabase: tutorials);
            content = () => made;
        }
        Engine.Log.ConsoleEnabled = false;
        Engine.Log.AddSink(Log);
        Host = Start();
    }

    HeadlessHost Start()
    {
        // The host's start resets every class-wide field, so the content and options go in after it.
        var host = new HeadlessHost(options, () =>
        {
            if (content is not null) GameScene.contentSource = content;
            if (ads is not null) GameScene.adsSettingsSource = () => ads;
            GameSetup.Configure(run);
            GameSetup.Register();
        });
        host.Load(GameScene.NAME);
        host.Step();
        return host;
    }

    /// <summary>Ends the run (the store is written as on quit) and starts the game again on the same data.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = Start();
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public bool StepUntil(Func<bool> condition, int maxFrames = 600) => Host.StepUntil(condition, maxFrames);
    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);
    public void Tap(Vector2 screenPoint) => Host.Tap(screenPoint);
    public void Drag(Vector2 from, Vector2 to, int frames = 6) => Host.Drag(from, to, frames);

    /// <summary>Taps the middle of a button on a screen-space canvas.</summary>
    public void TapButton(Button button) => Tap(button.RectTransform()!.ScreenRect.Center);

    /// <summary>The placeholder ads of this run.</summary>
    public static AdsDummyController Ads => AdsDummyController.Instance ?? throw new InvalidOperationException("no placeholder ads in this run");

    /// <summary>Waits for the placeholder's rewarded video to play, takes its reward and lets the answer arrive.</summary>
    public void WatchRewardedVideo()
    {
        Assert.True(Ads.IsRewardedVideoShown, "no rewarded video is up");
        Assert.True(StepUntil(static () => Ads.IsRewardReady, 60 * 10), "the rewarded video never finished");
        TapButton(Ads.rewardedRewardButton);
        Step();
    }

    /// <summary>Closes the placeholder's rewarded video before its end and lets the answer arrive.</summary>
    public void CloseRewardedVideo()
    {
        Assert.True(Ads.IsRewardedVideoShown, "no rewarded video is up");
        TapButton(Ads.rewardedCloseButton);
        Step();
    }

    /// <summary>Where <paramref name="car"/> is seen on the screen, in whole pixels (so that drag lengths are exact).</summary>
    public static Vector2 ScreenOf(MovableController car)
    {
        var p = CameraController.MainCamera!.WorldToScreenPoint(car.Position + new Vector3(0, 0.5f, 0));
        return new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
    }

    /// <summary>Presses on <paramref name="car"/> and drags <paramref name="pixels"/> towards the world direction's side of the screen.</summary>
    public void Swipe(MovableController car, Vector3 direction, float pixels = 80)
    {
        var from = ScreenOf(car);
        Host.Drag(from, from + new Vector2(direction.X, direction.Z) * pixels, 4);
    }

    /// <summary>Waits for the start panel, taps it and waits until the board has popped up and takes swipes.</summary>
    public void StartPlay()
    {
        Assert.True(StepUntil(static () => GameController.StartStage && UITouchHandler.Enabled), "the start panel never took taps");
        Tap(new Vector2(20, 20));
        Assert.True(StepUntil(static () => !GameController.StartStage && UITouchHandler.Enabled), "play never took swipes");
    }

    /// <summary>The anchor cell of a car from where it stands; fails when it stands between cells.</summary>
    public static Vector2Int CellOf(MovableController car)
    {
        var level = LevelController.CurrentLevel!;
        int angle = car.Data.angle;
        var offset = Placement.Offset(Engine.Rotation.Euler(0, angle, 0), car.Data.element.Size);
        var corner = car.Position - Placement.WorldPosition(offset, new Vector2Int(0, 0), angle, level.size.Y);
        Assert.True(MathF.Abs(corner.X - MathF.Round(corner.X)) < 1e-3f && MathF.Abs(corner.Z - MathF.Round(corner.Z)) < 1e-3f,
            $"{car.GameObject.Name} stands between cells at {car.Position}");
        return new Vector2Int((int)MathF.Round(corner.X), -(int)MathF.Round(corner.Z));
    }

    /// <summary>Every parked car stands on whole cells inside the lot and no two cars share a cell.</summary>
    public static void AssertCarsOnCells()
    {
        var level = LevelController.CurrentLevel!;
        var taken = new Dictionary<Vector2Int, string>();
        foreach (var car in LevelObjectsSpawner.Movables)
        {
            if (car.IsFinishing || car.IsMoving) continue;
            var cell = CellOf(car);
            foreach (var c in car.Data.element.fieldElement.GetGridCells(cell, car.Data.angle))
            {
                Assert.InRange(c.X, 0, level.size.X - 1);
                Assert.InRange(c.Y, 0, level.size.Y - 1);
                Assert.True(taken.TryAdd(c, car.GameObject.Name), $"{car.GameObject.Name} and {(taken.TryGetValue(c, out var other) ? other : "?")} share cell {c}");
            }
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Engine.Log.RemoveSink(Log);
        Runtime.Reset();
        if (ownsFolder)
        {
            try { Directory.Delete(DataDir, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary>Small boards built in code.</summary>
public static class TestLevels
{
    public static readonly MovableObject Car2 = new("car2", 0, new FieldElement("car2", 0, 0, new Vector2Int(1, 2)));
    public static readonly MovableObject Car3 = new("car3", 1, new FieldElement("car3", 0, 0, new Vector2Int(1, 3)));
    public static readonly Obstacle Cone = new("cone", 0, new FieldElement("cone", 0, 0, new Vector2Int(1, 1)));
    public static readonly Obstacle Gate = new("gate", 1, new FieldElement("gate", 0, 0, new Vector2Int(2, 1)), isMoving: true);

    /// <summary>A database of <paramref name="count"/> one-car levels, each told apart by its name.</summary>
    public static LevelDatabase Database(int count)
    {
        var levels = new Level[count];
        for (int i = 0; i < count; i++)
            levels[i] = new Level(new Vector2Int(4, 6), [], [new MovableObjectData(Car2, new Vector2Int(1, 2), 0)], $"level {i}");
        return new LevelDatabase(levels, [Cone, Gate], [Car2, Car3]);
    }

    public static MovableObjectData Car(MovableObject type, int x, int y, int angle) => new(type, new Vector2Int(x, y), angle);
    public static ObstacleData At(Obstacle type, int x, int y, int angle = 0) => new(type, new Vector2Int(x, y), angle);
    public static Level Board(int w, int h, ObstacleData[] obstacles, params MovableObjectData[] cars) => new(new Vector2Int(w, h), obstacles, cars);
}
