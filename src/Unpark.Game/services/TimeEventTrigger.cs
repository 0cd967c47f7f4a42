/*
 * Runs a one-shot countdown whose state is the timer alone: above zero it is running, otherwise
 * idle.
 */
using Unpark.Engine;

namespace Unpark.Game.Services;

/// <summary>Counts down <see cref="time"/> seconds and then raises <see cref="OnTimeOut"/> once.</summary>
public sealed class TimeEventTrigger : Behaviour
{
    public float time;
    public bool countOnStart;
    public UiEvent OnTimeOut { get; } = new();
    public float timer;

    protected override void OnEnable() => timer = countOnStart ? time : 0;

    protected override void OnDisable() => timer = 0;

    public void StartTimer() => timer = time;

    public void StartTimer(float t)
    {
        // Kept, so later parameterless starts reuse this length.
        time = t;
        timer = t;
    }

    protected override void Update()
    {
        if (timer <= 0) return;
        timer -= Time.DeltaTime;
        if (timer > 0) return;
        // Zeroed before the event, so a listener that calls StartTimer keeps its new countdown.
        timer = 0;
        OnTimeOut.Invoke();
    }
}
