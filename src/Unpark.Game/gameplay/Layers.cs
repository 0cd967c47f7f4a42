namespace Unpark.Game.Gameplay;

/// <summary>The physics layers of the game's objects (0–31).</summary>
public static class Layers
{
    public const int CARS = 8;
    public const int OBSTACLES = 9;
    /// <summary>The win panel's offer button, hit by a touch's ray.</summary>
    public const int WORLD_BUTTONS = 10;
    /// <summary>Road-side props that react to a tap.</summary>
    public const int PROPS = 13;
    public const int COINS = 14;
    /// <summary>The floor the coins land on; cars and obstacles pass over it.</summary>
    public const int FLOOR = 15;
}
