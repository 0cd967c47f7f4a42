using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Store;

namespace Unpark.Game.Foundation;

/// <summary>
/// Start-up piece that brings up the floating message: creates its canvas under the start-up
/// object and initialises the message on it.
/// </summary>
public sealed class FloatingMessageInitModule : InitModule
{
    /// <summary>Template of the floating-message canvas (a <see cref="FloatingMessage"/> on its root).</summary>
    public Template? canvas;

    public FloatingMessageInitModule() => moduleName = "Floating Message";

    public override void CreateComponent(Initialiser initialiser)
    {
        if (canvas is null)
        {
            Log.Error("[Initialiser]: the Floating Message module has no canvas template");
            return;
        }
        var go = EngineObject.Instantiate(canvas, initialiser.Transform);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = Vector3.One;
        if (go.GetComponent<FloatingMessage>() is { } message) message.Init();
        else Log.Error("[Initialiser]: the Floating Message canvas has no FloatingMessage component");
    }
}
