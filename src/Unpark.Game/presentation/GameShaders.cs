using Unpark.Engine;

namespace Unpark.Game.Presentation;

/// <summary>The game's own shaders, by name; the desktop renderer has a program for each.</summary>
public static class GameShaders
{
    /// <summary>
    /// The lot's parking pattern: dark asphalt with white bay lines on every whole world x and z,
    /// so that each cell of the lot is one bay, blended with the plain lit surface by "_BlendCoef".
    /// </summary>
    public static readonly Shader ParkingPattern = new("Unpark/ParkingPattern");
}
