using System.Numerics;
using Unpark.Engine;

namespace Unpark.Game.Services;

/// <summary>Turns its object steadily about its own axes: <see cref="target"/> × <see cref="speed"/> degrees a second.</summary>
public sealed class Rotater : Behaviour
{
    public float speed = 20f;
    public Vector3 target;

    protected override void Update() => Transform.Rotate(target * (speed * Time.DeltaTime));
}
