/*
 * Puts one extra skin into the store, selects it before or during play, and checks which scene
 * objects the board then consists of. The skin's templates build the ordinary models but note each
 * root in the built set, so a test can tell new objects from old ones that look the same. A car
 * skin must replace the cars and leave the obstacles, and an environment skin must do the reverse.
 * Both tests run through Game, which makes the fixture, and Select, which makes the choice.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Content;
using Unpark.Game.Core;
using Unpark.Game.Gameplay;
using Unpark.Game.Prefabs;
using Unpark.Game.Store;
using static Unpark.Game.Tests.TestLevels;

namespace Unpark.Game.Tests.Gameplay;

/// <summary>A skin picked in the store, on the start panel or during play: what the board shows afterwards.</summary>
public class SkinSelectionTests
{
    /// <summary>
    /// The order of cars and obstacles here is the order in which the tests expect to find them on
    /// the board, since they compare by index.
    /// </summary>
    static readonly Level Lot = Board(5, 6, [At(Cone, 0, 0), At(Cone, 4, 5)], Car(Car2, 1, 1, 0), Car(Car3, 3, 4, 90));

    /// <summary>The scene objects built from the new skin's templates.</summary>
    readonly HashSet<GameObject> built = [];

    /// <summary>A template that builds <paramref name="name"/>'s hierarchy and notes its root as the new skin's.</summary>
    Template Recorded(string name) => new("Recorded/" + name, () =>
    {
        // The model comes from the regular template, so the skin differs from the shipped look
        // only in being recorded.
        var go = EngineObject.Instantiate(Templates.Get(name));
        built.Add(go);
        return go;
    });

    /// <summary>Selects the owned <paramref name="product"/>, as the store screen does for an owned tile.</summary>
    static void Select(StoreProduct product)
    {
        // Unlocking comes before selecting, and a refused selection fails at once instead of
        // leaving the old skin to confuse later checks.
        StoreController.SavedData.UnlockProduct(product.id);
        Assert.True(StoreController.TryToSelectProduct(product));
    }

    /// <summary>The game with <paramref name="skin"/> in the store after the shipped catalogue.</summary>
    static GameFixture Game(StoreProduct skin)
    {
        var levels = new LevelDatabase([Lot], [Cone, Gate], [Car2, Car3]);
        var store = StoreContent.ReadStoreDatabase(Path.Combine(GameContent.Folder, GameContent.STORE_DATABASE_FILE), levels);
        // The skin is appended, so the shipped products keep their places in the list.
        store.products = [.. store.products, skin];
        return new GameFixture(levels, store: store);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_car_skin_shows_on_every_car_of_the_level_at_its_authored_cells(bool duringPlay)
    {
        // The templates are listed in the order of the database's car types: Car2, then Car3.
        var taxi = new CarSkinProduct { id = 900, movableTemplates = [Recorded(CarTemplates.TemplateName(Car2.Name)), Recorded(CarTemplates.TemplateName(Car3.Name))] };
        using var game = Game(taxi);
        List<GameObject> before = [];
        if (duringPlay)
        {
            game.StartPlay();
            // Car 0 is first driven off its authored cells. Otherwise the position check below
            // could not tell a board set up anew from one that put new models where the old cars
            // stood.
            game.Swipe(LevelObjectsSpawner.GetCar(0), -Vector3.UnitZ);
            Assert.True(game.StepUntil(static () => CarsParked(), 120));
            Assert.NotEqual(Lot.movableObjects[0].position, GameFixture.CellOf(LevelObjectsSpawner.GetCar(0)));
            before = LevelObjectsSpawner.Movables.Select(c => c.GameObject).ToList();
            var obstacles = LevelObjectsSpawner.Obstacles.ToList();
            Select(taxi);
            // Compares the same obstacle objects before and after: a car skin must not rebuild
            // them.
            Assert.Equal(obstacles, LevelObjectsSpawner.Obstacles);
        }
        else
        {
            Select(taxi);
            Assert.True(LevelObjectsSpawner.IsMovablesEmpty, "cars came onto the start panel");
            game.StartPlay();
        }
        game.Step();

        Assert.Equal(Lot.movableObjects.Length, LevelObjectsSpawner.MovablesCount);
        for (int i = 0; i < Lot.movableObjects.Length; i++)
        {
            var car = LevelObjectsSpawner.GetCar(i);
            Assert.Contains(car.GameObject, built);
            Assert.Same(Lot.movableObjects[i], car.Data);
            Assert.Equal(Lot.movableObjects[i].position, GameFixture.CellOf(car));
            Assert.Equal(Vector3.One, car.Transform.LocalScale);
        }
        // An old car may be destroyed or merely switched off; either counts as gone. When the skin
        // was picked on the start panel the list is empty and there is nothing to check.
        Assert.All(before, go => Assert.False(go != null && go.ActiveInHierarchy, $"{go?.Name} of the old skin is still on the board"));
        GameFixture.AssertCarsOnCells();

        var first = LevelObjectsSpawner.GetCar(0);
        game.Swipe(first, Vector3.UnitZ);
        Assert.True(first.IsMoving, "a car of the new skin took no swipe");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_environment_skin_brings_its_scenery_laid_out_for_the_lot_and_its_obstacles_on_their_cells(bool duringPlay)
    {
        var beach = new EnvironmentSkinProduct
        {
            id = 901,
            skinTemplate = Recorded(LotTemplate.NAME),
            obstacleTemplates = [Recorded(ObstacleTemplates.TemplateName(Cone.Name)), Recorded(ObstacleTemplates.TemplateName(Gate.Name))],
        };
        using var game = Game(beach);
        // Kept from before the selection, because LevelController.Environment refers to the new
        // scenery afterwards.
        var oldScenery = LevelController.Environment!.GameObject;
        List<GameObject> cars = [];
        if (duringPlay)
        {
            game.StartPlay();
            cars = LevelObjectsSpawner.Movables.Select(c => c.GameObject).ToList();
            Select(beach);
        }
        else
        {
            Assert.True(game.StepUntil(static () => UITouchHandler.Enabled), "the start panel never came");
            Select(beach);
            Assert.True(LevelController.Environment!.EnvironmentStartPanel!.startCanvas.GameObject.ActiveSelf, "the start panel went with the old scenery");
            // On the start panel the new scenery comes without obstacles; they are placed when
            // play begins.
            Assert.Empty(LevelObjectsSpawner.Obstacles);
            game.StartPlay();
        }
        game.Step();

        var env = LevelController.Environment!;
        Assert.Contains(env.GameObject, built);
        // The variable did hold an object, so it equals null only because the engine treats a
        // destroyed object as null.
        Assert.True(oldScenery == null, "the old scenery is still in the scene");
        // On this 5 × 6 lot the top scenery belongs at z = 6 + 5 = 11 and the bottom road at x =
        // 5.25, z = -0.25.
        Assert.Equal(new Vector3(0, 0, Lot.size.Y + 5), env.topEnvironment.Position);
        Assert.Equal(new Vector3(Lot.size.X + 0.25f, 0, -0.25f), env.bottomRoad.Position);

        Assert.Equal(Lot.obstacles.Length, LevelObjectsSpawner.Obstacles.Count);
        for (int i = 0; i < Lot.obstacles.Length; i++)
        {
            var o = LevelObjectsSpawner.Obstacles[i];
            var data = Lot.obstacles[i];
            Assert.Contains(o.GameObject, built);
            Assert.Same(data, o.Data);
            Assert.Equal(Placement.WorldPosition(data.element.Size, data.position, data.angle, Lot.size.Y), o.Position);
            Assert.Equal(Vector3.One, o.Transform.LocalScale);
        }
        // The cars must be the very same objects as before the change. This is asked only during
        // play, as no cars were noted on the start panel.
        if (duringPlay) Assert.Equal(cars, LevelObjectsSpawner.Movables.Select(c => c.GameObject));
    }

    /// <summary>
    /// A car recoiling from a bump counts as unsettled too, so both flags must be down on the whole
    /// board.
    /// </summary>
    static bool CarsParked()
    {
        foreach (var c in LevelObjectsSpawner.Movables)
            if (c.IsMoving || c.IsCollisionMovement) return false;
        return true;
    }
}
