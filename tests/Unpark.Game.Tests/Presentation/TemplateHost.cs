using Unpark.Engine;

namespace Unpark.Game.Tests.Presentation;

/// <summary>A headless host with the templates <paramref name="register"/> registers; frames are 1/60 s.</summary>
sealed class TemplateHost : IDisposable
{
    readonly HeadlessHost host;

    public TemplateHost(Action register)
    {
        Engine.Log.ConsoleEnabled = false;
        host = new HeadlessHost(new HostOptions { Seed = 1 });
        register();
    }

    /// <summary>The template's instance at the origin, woken and one frame old.</summary>
    public GameObject Build(string template)
    {
        var go = EngineObject.Instantiate(Templates.Get(template));
        host.Step();
        return go;
    }

    public void Dispose()
    {
        host.Dispose();
        Runtime.Reset();
    }
}
