using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Content;
using Unpark.Game.Core;
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;
using Unpark.Game.Prefabs;
using Unpark.Game.Scenes;
using PrefKey = Unpark.Game.Foundation.Key;

namespace Unpark.Game.Editor;

/// <summary>
/// Plays the editor's board in the real game scene ("editor-play": the game scene with a database
/// of that one level) and comes back to the editor: by its "EDITOR" button at any time, or on its
/// own a little after the win. The player's progress (level counter, level, coins) is put back as
/// it was, so trying levels out never changes a player's game.
/// </summary>
public static class EditorPlay
{
    public const string SCENE = "editor-play";

    /// <summary>Seconds the win panel stays up before the editor comes back.</summary>
    public const float BACK_AFTER_WIN = 2.5f;

    static Level? level;

    static EditorPlay() => ProcessState.OnReset(static () => level = null);

    /// <summary>The level being played, or null outside a play from the editor.</summary>
    public static Level? Level => level;

    public static void Register() => SceneManager.Register(SCENE, Build);

    /// <summary>Starts <paramref name="model"/>'s board in the game; false (with the reason in the model's message) when it is not playable.</summary>
    public static bool Start(LevelEditorModel model)
    {
        if (model.Board.Problem() is { } problem) return false;
        level = model.Board.ToLevel("editor");
        SceneManager.LoadScene(SCENE);
        return true;
    }

    static void Build()
    {
        var model = LevelEditorModel.Current;
        var played = level ?? model.Board.ToLevel("editor");
        var content = model.Content;
        var database = new LevelDatabase([played], content.LevelDatabase.obstacles, content.LevelDatabase.movableObjects);
        var single = new GameContent(database, content.GameConfigurations, content.PrefsSettings, content.StoreDatabase, content.InitModules)
        {
            StoreAnimationConfig = content.StoreAnimationConfig,
        };
        var source = GameScene.contentSource;
        GameScene.contentSource = () => single;
        try { GameScene.Build(); }
        finally { GameScene.contentSource = source; }
        new GameObject("Editor play").AddComponent<EditorPlaySession>();
    }

    /// <summary>Back to the editor scene.</summary>
    public static void Back()
    {
        level = null;
        SceneManager.LoadScene(LevelEditor.SCENE);
    }
}

/// <summary>In the game scene played from the editor: keeps the player's progress aside, shows the way back and takes it after a win.</summary>
public sealed class EditorPlaySession : Behaviour
{
    static readonly PrefKey[] Kept = [PrefKey.CurrentLevelID, PrefKey.ActualLevelID, PrefKey.CoinsCountID];

    readonly int[] kept = new int[Kept.Length];
    bool keeping;
    float backAt = float.PositiveInfinity;

    /// <summary>The button that goes back to the editor.</summary>
    public Button BackButton { get; private set; } = null!;

    protected override void Awake()
    {
        // The initialiser (first in the scene) has loaded the preferences: keep the player's
        // progress and play the one level of this database.
        if (PrefsSettings.Active is not null)
        {
            for (int i = 0; i < Kept.Length; i++) kept[i] = PrefsSettings.GetInt(Kept[i]);
            keeping = true;
            PrefsSettings.SetInt(PrefKey.ActualLevelID, 0);
        }
        // The editor hid the banner of a game played before; the first play's comes with its first ads.
        AdsManager.ShowBanner();
        var (canvas, _) = UiKit.PortraitCanvas("Editor play canvas", null, 60);
        BackButton = UiKit.Button("Back to editor", canvas.Transform, "EDITOR", Color.FromBytes(60, 70, 96), new Vector2(250, 100));
        UiKit.Place(BackButton.RectTransform()!, new Vector2(0, 0), new Vector2(160, 230), new Vector2(250, 100));
        BackButton.OnClick.AddListener(GoBack);
        LevelController.LevelWon += Won;
    }

    protected override void OnDestroy()
    {
        LevelController.LevelWon -= Won;
        Restore();
    }

    protected override void OnApplicationQuit() => Restore();

    void Won(Level level, int coins) => backAt = Time.UnscaledTime + EditorPlay.BACK_AFTER_WIN;

    protected override void Update()
    {
        if (Time.UnscaledTime >= backAt) GoBack();
    }

    // The progress is put back when the scene goes (OnDestroy), not here: a win's coins paid in
    // the frames before the load happens must not stay either.
    void GoBack()
    {
        backAt = float.PositiveInfinity;
        EditorPlay.Back();
    }

    void Restore()
    {
        if (!keeping || PrefsSettings.Active is null) return;
        keeping = false;
        for (int i = 0; i < Kept.Length; i++) PrefsSettings.SetInt(Kept[i], kept[i]);
    }
}
