using System.Globalization;
using System.Text;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;
using Unpark.Game.Store;

namespace Unpark.Game.Autoplay;

/// <summary>
/// Writes the game's events to the events file and ends the run after the asked number of wins.
/// The file is an append-only log, not a document: each event opens it, appends one line and
/// closes it again, so a run that dies keeps every line written before.
/// </summary>
public sealed class RunRecorder : Behaviour
{
    string? path;
    Level? startedLevel;
    int startedCounter = -1;
    int wins;
    bool quitAfterTap;
    int balance = -1;
    bool startReady;

    static readonly StringBuilder line = new();
    Action<AdKind, bool>? adShown;

    /// <summary>Levels won since this run began.</summary>
    public int Wins => wins;

    protected override void Awake()
    {
        path = GameSetup.Options.EventsFile;
        if (path is not null && Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder) Directory.CreateDirectory(folder);
    }

    protected override void OnEnable()
    {
        LevelController.CarLeft += OnCarLeft;
        LevelController.LevelWon += OnLevelWon;
        StoreUIController.SkinBought += OnSkinBought;
        StoreController.OnProductSelected += OnSkinSelected;
        HintController.HintShown += OnHintShown;
        AdsManager.AdShown += adShown ??= OnAdShown;
    }

    protected override void OnDisable()
    {
        LevelController.CarLeft -= OnCarLeft;
        LevelController.LevelWon -= OnLevelWon;
        StoreUIController.SkinBought -= OnSkinBought;
        StoreController.OnProductSelected -= OnSkinSelected;
        HintController.HintShown -= OnHintShown;
        AdsManager.AdShown -= adShown;
    }

    protected override void Update()
    {
        RecordPayment();
        // Quit once the last asked win has been tapped past (its coins are paid by then).
        if (quitAfterTap && !GameController.WinStage)
        {
            Application.Quit();
            return;
        }
        // A level has started once play is on with a level the recorder has not announced yet.
        var level = LevelController.CurrentLevel;
        if (level is not null && !GameController.StartStage && !GameController.WinStage && GameController.Instance is not null
            && (level != startedLevel || GameController.CurrentLevelId != startedCounter))
        {
            startedLevel = level;
            startedCounter = GameController.CurrentLevelId;
            Write(line.Clear().Append("{\"event\":\"level_started\",\"counter\":").Append(N(startedCounter))
                .Append(",\"index\":").Append(N(GameController.ActualLevelId)).Append('}'));
        }
    }

    // After every update of the frame: the panel takes taps from the frame whose updates opened it,
    // so a press read at the start of the next frame starts play.
    protected override void LateUpdate()
    {
        bool ready = GameController.StartStage && UITouchHandler.Enabled && GameController.Instance is not null;
        if (ready && !startReady)
            Write(line.Clear().Append("{\"event\":\"start_ready\",\"counter\":").Append(N(GameController.CurrentLevelId))
                .Append(",\"frame\":").Append(N(Time.FrameCount))
                .Append(",\"time\":").Append(Time.RealtimeAsDouble.ToString("0.###", CultureInfo.InvariantCulture)).Append('}'));
        startReady = ready;
    }

    /// <summary>A rise of the balance is a paid reward: written with the amount and the new balance.</summary>
    void RecordPayment()
    {
        int now = GameController.CoinsCount;
        if (balance >= 0 && now > balance)
            Write(line.Clear().Append("{\"event\":\"coins_paid\",\"amount\":").Append(N(now - balance))
                .Append(",\"balance\":").Append(N(now)).Append('}'));
        balance = now;
    }

    void OnCarLeft(MovableController car)
    {
        var level = LevelController.CurrentLevel;
        int index = level is null ? -1 : Array.IndexOf(level.movableObjects, car.Data);
        Write(line.Clear().Append("{\"event\":\"car_left\",\"index\":").Append(N(GameController.ActualLevelId))
            .Append(",\"car\":").Append(N(index)).Append('}'));
    }

    /// <summary>A hint: its car (index in the level), its direction and the shortest solution it begins, swipe by swipe.</summary>
    void OnHintShown(HintController.Hint hint)
    {
        var level = LevelController.CurrentLevel;
        int IndexOf(MovableController car) => level is null ? -1 : Array.IndexOf(level.movableObjects, car.Data);
        line.Clear().Append("{\"event\":\"hint\",\"index\":").Append(N(GameController.ActualLevelId))
            .Append(",\"car\":").Append(N(IndexOf(hint.Car)))
            .Append(",\"direction\":\"").Append(hint.Direction.ToString()).Append('"')
            .Append(",\"remaining\":").Append(N(hint.Solution.Count)).Append(",\"solution\":[");
        for (int i = 0; i < hint.Solution.Count; i++)
        {
            var move = hint.Solution[i];
            var car = hint.Cars[move.Car];
            if (i > 0) line.Append(',');
            line.Append("{\"car\":").Append(N(IndexOf(car))).Append(",\"direction\":\"")
                .Append(HintController.ScreenDirection(HintController.WorldDirection(car.Data.angle, move.Forward)).ToString()).Append("\"}");
        }
        Write(line.Append("]}"));
    }

    void OnLevelWon(Level level, int reward)
    {
        wins++;
        Write(line.Clear().Append("{\"event\":\"level_won\",\"counter\":").Append(N(GameController.CurrentLevelId))
            .Append(",\"index\":").Append(N(GameController.ActualLevelId))
            .Append(",\"cars\":").Append(N(level.movableObjects.Length))
            .Append(",\"reward\":").Append(N(reward)).Append('}'));
        if (GameSetup.Options.Levels is { } n && wins >= n) quitAfterTap = true;
    }

    /// <summary>A shown advertisement has ended: its kind, its answer and the run's real time in seconds.</summary>
    void OnAdShown(AdKind kind, bool result)
    {
        Write(line.Clear().Append("{\"event\":\"ad_shown\",\"kind\":\"").Append(kind == AdKind.Interstitial ? "interstitial" : "rewarded_video")
            .Append("\",\"result\":").Append(result ? "true" : "false")
            .Append(",\"time\":").Append(Time.RealtimeAsDouble.ToString("0.###", CultureInfo.InvariantCulture)).Append('}'));
    }

    void OnSkinBought(StoreProduct product, int price)
    {
        RecordPayment();
        Write(line.Clear().Append("{\"event\":\"skin_bought\",\"kind\":\"").Append(product.type.ToString())
            .Append("\",\"id\":").Append(N(product.id)).Append(",\"price\":").Append(N(price))
            .Append(",\"balance\":").Append(N(GameController.CoinsCount)).Append('}'));
    }

    void OnSkinSelected(StoreProduct product) =>
        Write(line.Clear().Append("{\"event\":\"skin_selected\",\"kind\":\"").Append(product.type.ToString())
            .Append("\",\"id\":").Append(N(product.id)).Append('}'));

    static string N(int value) => value.ToString(CultureInfo.InvariantCulture);

    void Write(StringBuilder text)
    {
        if (path is null) return;
        try
        {
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            using var writer = new StreamWriter(stream, new UTF8Encoding(false));
            writer.Write(text.Append('\n').ToString());
            writer.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not append to the events file {path}: {e.Message}");
        }
    }
}
