using Unpark.Engine;

namespace Unpark.Game.Gameplay;

/// <summary>The tags on the game's objects, read by contacts, triggers and the touch's ray (see <see cref="Layers"/> for their physics layers).</summary>
public static class Tags
{
    /// <summary>The camera the player looks through; <see cref="Camera.Main"/> finds it by this tag.</summary>
    public const string MAIN_CAMERA = Camera.MainTag;
    /// <summary>The win panel's offer button, which a touch's ray clicks and a driving car only bumps into.</summary>
    public const string WORLD_BUTTON = "WorldSpaceButton";
    /// <summary>The ground the raining coins land on.</summary>
    public const string FLOOR = "Floor";
    /// <summary>The trigger the raining coins are drawn into; a car ignores it.</summary>
    public const string COINS_GATHER_POINT = "CoinsGatherPoint";
}
