using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Prefabs;
using Unpark.Game.Presentation;

namespace Unpark.Game.Scenes.Dev;

/// <summary>
/// Developer scenes that show the skins in play from the game's camera pitch: "skins" parks one
/// car of every car skin and type on a town lot, a column to a skin (classic at the left);
/// "skins-town", "skins-park", "skins-beach" and "skins-snow" lay out a scenery with its own
/// obstacles in a row and a car of each skin.
/// </summary>
public static class SkinShowcase
{
    public const string NAME = "skins";

    public static void Register()
    {
        SceneManager.Register(NAME, () => Build(SceneryLook.TOWN, cars: true, obstacles: false));
        foreach (var look in LotTemplate.Looks)
        {
            string skin = look.Skin;
            SceneManager.Register(NAME + "-" + skin, () => Build(skin, cars: false, obstacles: true));
        }
    }

    static void Build(string scenery, bool cars, bool obstacles)
    {
        var styles = CarTemplates.Styles;
        var lot = cars ? new Vector2Int(styles.Length, 9) : new Vector2Int(7, 8);
        // The sceneries are seen from further off, to show their blocks round the lot.
        float distance = cars ? 15.5f : 27f;
        var centre = new Vector3(lot.X * 0.5f, 0, lot.Y * 0.5f + (cars ? 0.4f : 4f));
        var camera = ShowcaseModels.CameraAndSun(centre + distance * new Vector3(0, MathF.Sin(60 * Mathf.Deg2Rad), -MathF.Cos(60 * Mathf.Deg2Rad)), new Vector3(60, 0, 0), 300);
        camera.NearClipPlane = 0.3f;
        camera.BackgroundColor = Color.FromBytes(150, 206, 235);

        LotTemplate.Register();
        var env = EngineObject.Instantiate(Templates.Get(LotTemplate.SceneryName(scenery))).GetComponent<EnvironmentController>()!;
        env.Init(new Level(lot, [], []), clear: false);

        if (cars)
        {
            // Column x: skin x; the three models from the top of the board down.
            for (int x = 0; x < styles.Length; x++)
            {
                int row = 0;
                foreach (var model in CarTemplates.Models)
                {
                    // Every other column faces down the board, its anchors at the cars' lower ends.
                    bool down = x % 2 == 1;
                    Put(CarTemplates.TemplateName(styles[x].Skin, model.TypeName), new Vector2Int(1, model.Length), new Vector2Int(x, down ? row + model.Length - 1 : row),
                        down ? 180 : 0, lot.Y);
                    row += model.Length;
                }
            }
        }
        if (obstacles)
        {
            // The obstacles along the top rows, a car of every skin below them.
            (string type, Vector2Int size, Vector2Int at)[] row =
            [
                ("cone", new(1, 1), new(0, 0)), ("barrier", new(2, 1), new(1, 0)), ("bollard", new(1, 1), new(3, 0)),
                ("planter", new(2, 2), new(5, 0)), ("gate", new(2, 1), new(1, 2)), ("cone", new(1, 1), new(4, 2)),
            ];
            foreach (var (type, size, at) in row) Put(ObstacleTemplates.TemplateName(scenery, type), size, at, 0, lot.Y);
            for (int i = 0; i < styles.Length; i++)
            {
                var model = CarTemplates.Models[i % CarTemplates.Models.Length];
                Put(CarTemplates.TemplateName(styles[i].Skin, model.TypeName), new Vector2Int(1, model.Length), new Vector2Int(i, lot.Y - model.Length), 0, lot.Y);
            }
        }
    }

    static void Put(string template, Vector2Int size, Vector2Int at, int angle, int height)
    {
        var element = EngineObject.Instantiate(Templates.Get(template));
        Placement.Place(element.Transform, size, at, angle, height);
    }
}
