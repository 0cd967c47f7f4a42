using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Gameplay;
using static Unpark.Game.Tests.TestLevels;

namespace Unpark.Game.Tests.Gameplay;

/// <summary>A run started after another one in the same process looks and plays as the first did.</summary>
public sealed class NewRunTests
{
    static readonly LevelDatabase ThreeCars = new([Board(5, 6, [], Car(Car2, 0, 2, 0), Car(Car3, 2, 2, 0), Car(Car2, 4, 2, 0))], [Cone, Gate], [Car2, Car3]);

    /// <summary>The mesh each car on the board is drawn with (it carries the car's paint), in board order.</summary>
    static Mesh?[] Paint(GameFixture game)
    {
        game.StartPlay();
        Assert.Equal(3, LevelObjectsSpawner.MovablesCount);
        return [.. LevelObjectsSpawner.Movables.Select(static car => car.GameObject.GetComponentInChildren<MeshRenderer>()?.Mesh)];
    }

    [Fact]
    public void A_restarted_game_paints_its_cars_as_the_first_run_did()
    {
        using var game = new GameFixture(ThreeCars);
        var first = Paint(game);
        Assert.Equal(3, first.Distinct().Count());

        game.Restart();

        Assert.Equal(first, Paint(game));
    }
}
