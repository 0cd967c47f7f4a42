using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Gameplay;

namespace Unpark.Game.Tests.Gameplay;

/// <summary>The one switch of every touch: each holder holds it for its own reason, and touches come back when none holds.</summary>
public class InputGateTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_reasons_held_together_open_the_gate_only_when_both_are_released_in_either_order(bool firstReleasedFirst)
    {
        Runtime.Reset();
        try
        {
            Assert.True(UITouchHandler.Enabled);
            InputGate.Hold(InputHold.BoardAppearing);
            InputGate.Hold(InputHold.Win);
            // Releasing a reason nobody holds, or holding one twice, changes nothing for the others.
            InputGate.Release(InputHold.BonusRain);
            InputGate.Hold(InputHold.Win);
            Assert.False(UITouchHandler.Enabled);

            InputGate.Release(firstReleasedFirst ? InputHold.BoardAppearing : InputHold.Win);
            Assert.False(UITouchHandler.Enabled);
            Assert.Equal(firstReleasedFirst ? InputHold.Win : InputHold.BoardAppearing, InputGate.Holds);

            InputGate.Release(firstReleasedFirst ? InputHold.Win : InputHold.BoardAppearing);
            Assert.True(UITouchHandler.Enabled);
        }
        finally
        {
            Runtime.Reset();
        }
    }

    [Fact]
    public void A_level_skipped_while_its_board_pops_up_keeps_touches_off_until_the_offer()
    {
        using var game = new GameFixture(TestLevels.Database(3));
        Assert.True(game.StepUntil(static () => GameController.StartStage && UITouchHandler.Enabled), "the start panel never took taps");
        game.Tap(new Vector2(20, 20));
        game.StepSeconds(0.5);
        Assert.False(UITouchHandler.Enabled);

        GameController.SkipLevel();

        // The pop-up's second ends while the coins rain: touches stay off for the win.
        var panel = LevelController.Environment!.EnvironmentWinPanel!;
        Assert.True(game.StepUntil(() => UITouchHandler.Enabled || panel.getX3Button.GameObject.ActiveSelf, 60 * 12), "the rain never ended");
        Assert.False(UITouchHandler.Enabled, "touches came back while the coins rained");
        Assert.True(game.StepUntil(static () => UITouchHandler.Enabled, 60), "the offer never took taps");
    }

    [Fact]
    public void A_drag_begun_on_a_car_of_the_board_before_moves_no_car_of_the_next_one()
    {
        using var game = new GameFixture(TestLevels.Database(3));
        game.StartPlay();
        var from = GameFixture.ScreenOf(LevelObjectsSpawner.GetCar(0));
        game.Host.Press(from);
        game.Step();

        // The next level comes under the finger; its car may be the same pooled object.
        GameController.CalculateNextLevel(true);
        game.Step();
        var car = LevelObjectsSpawner.GetCar(0);
        for (int i = 1; i <= 4; i++) { game.Host.Move(from + new Vector2(0, 25 * i)); game.Step(); }
        game.Host.Release(from + new Vector2(0, 100));
        game.Step(30);

        Assert.False(car.IsMoving || car.IsFinishing, "the old press drove the next level's car");
        Assert.Equal(1, LevelObjectsSpawner.MovablesCount);
    }
}
