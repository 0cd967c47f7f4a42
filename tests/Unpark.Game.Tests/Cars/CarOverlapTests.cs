using Unpark.Game.Core;
using Unpark.Game.Gameplay;
using static Unpark.Game.Tests.Cars.CarBoard;

namespace Unpark.Game.Tests.Cars;

/// <summary>Timings that used to let a car into cells another one holds.</summary>
public sealed class CarOverlapTests
{
    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void A_car_swiped_back_into_the_car_jolting_against_it_stops_short_of_it(int frames)
    {
        // Shipped level 4: the car at (4, 4) facing up stands right below the one at (4, 3) facing down.
        using var board = new CarBoard(4);
        MovableController below = board.Car(0), above = board.Car(3);
        Assert.Equal(new Vector2Int(4, 4), below.Data.position);
        Assert.Equal(new Vector2Int(4, 3), above.Data.position);

        below.TryMove(Up);
        board.Game.Step(frames);
        above.TryMove(Down);

        Assert.True(board.StepUntilParked(), "the cars never came to rest");
        board.AssertCarsOnCells();
    }
}
