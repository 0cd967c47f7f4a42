using System.Numerics;
using Unpark.Engine;

namespace Unpark.Benchmarks;

/// <summary>Keeps 300 tweens running: each target moves back and forth, restarting from its own completion.</summary>
internal static class TweenLoad
{
    static readonly Action<object?> Restart = static state => Bounce((Transform)state!);

    public static void Start(Transform[] targets)
    {
        TweenRunner.Init(frameCapacity: 300, fixedCapacity: 30, lateCapacity: 0);
        foreach (var t in targets) Bounce(t);
    }

    static void Bounce(Transform t)
    {
        var to = t.LocalPosition.X > 0 ? new Vector3(-1, 0, 0) : new Vector3(1, 0, 0);
        TweenRunner.MoveLocal(t, to, 0.5f).SetEase(EaseType.SineInOut).OnComplete(Restart, t);
    }
}
