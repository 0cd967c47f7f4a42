/*
 * Registers a scene builder that lays out a widened ground object and four boxes in a row, two
 * units apart from x -3 to 3, each turned 20 degrees further than the one before.
 */
using System.Numerics;
using Unpark.Engine;

namespace Unpark.Game.Scenes;

/// <summary>A small developer scene that shows what the engine draws ("--scene showcase").</summary>
public static class Showcase
{
    public const string Name = "showcase";

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        var ground = new GameObject("Ground");
        ground.Transform.LocalScale = new Vector3(12, 1, 12);
        for (int i = 0; i < 4; i++)
        {
            var box = new GameObject($"Box {i}");
            box.Transform.Position = new Vector3(-3 + 2 * i, 0.5f, 2);
            box.Transform.LocalEulerAngles = new Vector3(0, 20 * i, 0);
        }
    }
}
