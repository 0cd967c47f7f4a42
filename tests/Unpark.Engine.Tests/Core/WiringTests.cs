/*
 * Checks that a behaviour with a missing reference reports it by name and path when it wakes, and
 * is then kept from running. Build makes a small hierarchy inside a template and leaves out or
 * destroys one reference as the case asks. The test steps the host, switches the object off and
 * on, and compares the error lines and the callback counts after each stage.
 */
using Unpark.Engine;

namespace Unpark.Engine.Tests.Core;

/// <summary>A behaviour whose template must set two references; it counts its updates.</summary>
sealed class Wired : Behaviour
{
    public Transform target = null!;
    public Collider trigger = null!;
    public int enables, updates;

    protected internal override void Awake()
    {
        // A failed check keeps OnEnable and Update from running, so both counters stay at 0, and
        // Awake is tried again on the next activation.
        Require(target);
        Require(trigger);
    }

    protected internal override void OnEnable() => enables++;
    protected internal override void Update() => updates++;
}

public sealed class WiringTests : IDisposable
{
    readonly HeadlessHost host = new(new HostOptions { FrameDelta = 0.02 });
    readonly MemoryLogSink log = new();

    public WiringTests() => Log.AddSink(log);

    public void Dispose()
    {
        Log.RemoveSink(log);
        host.Dispose();
    }

    string[] Errors() => [.. log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)];

    /// <summary>Builds "Lot/Holder/Piece" with the behaviour on the piece, wired as <paramref name="wiring"/> says.</summary>
    static Wired Build(string wiring)
    {
        Wired wired = null!;
        // The template holds Awake back until the builder returns; on a plain active object the
        // checks would run inside AddComponent, before the references below are assigned.
        EngineObject.Instantiate(new Template("lot", () =>
        {
            var root = new GameObject("Lot");
            var holder = new GameObject("Holder", root.Transform);
            var piece = new GameObject("Piece", holder.Transform);
            wired = piece.AddComponent<Wired>();
            var box = root.AddComponent<BoxCollider>();
            if (wiring != "no target") wired.target = holder.Transform;
            if (wiring != "no trigger") wired.trigger = box;
            // The field still holds a reference to the collider, yet a destroyed object counts as
            // missing and gives the same message as one never set.
            if (wiring == "destroyed trigger") EngineObject.DestroyImmediate(box);
            return root;
        }));
        return wired;
    }

    [Theory]
    [InlineData("all set", null)]
    [InlineData("no target", "Wired on Lot/Holder/Piece: target is not set")]
    [InlineData("no trigger", "Wired on Lot/Holder/Piece: trigger is not set")]
    [InlineData("destroyed trigger", "Wired on Lot/Holder/Piece: trigger is not set")]
    public void A_missing_reference_is_named_at_awake_and_the_behaviour_stays_asleep_until_next_activated(string wiring, string? error)
    {
        var wired = Build(wiring);
        host.Step();
        host.Step();

        Assert.Equal(error is null ? [] : [error], Errors());
        // A wired piece is enabled once and updated in both frames; a miswired one gets neither
        // call.
        Assert.Equal(error is null ? (1, 2) : (0, 0), (wired.enables, wired.updates));

        // Another activation tries again: a miswired one says so again, a wired one is only enabled again.
        wired.GameObject.SetActive(false);
        wired.GameObject.SetActive(true);
        host.Step();
        Assert.Equal(error is null ? [] : [error, error], Errors());
        // The extra activation and single step raise (1, 2) to (2, 3), with no second Awake needed
        // for the wired piece.
        Assert.Equal(error is null ? (2, 3) : (0, 0), (wired.enables, wired.updates));
    }
}
