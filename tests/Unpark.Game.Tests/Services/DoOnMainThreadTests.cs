/*
 * Tests the queue that carries work to the main thread. The constructor loads a scene holding only
 * the DoOnMainThread component; tests queue actions through its static Do, and the component runs
 * them when the host steps a frame. Actions note their order and thread in a list, which is
 * compared after each step.
 */
using Unpark.Engine;
using Unpark.Game.Services;

namespace Unpark.Game.Tests.Services;

public sealed class DoOnMainThreadTests : IDisposable
{
    readonly HeadlessHost host;
    readonly MemoryLogSink log = new();

    public DoOnMainThreadTests()
    {
        host = new HeadlessHost(register: static () =>
            SceneManager.Register("queue", static () => new GameObject("DoOnMainThread").AddComponent<DoOnMainThread>()));
        host.Load("queue");
        Log.AddSink(log);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        host.Dispose();
        Runtime.Reset();
    }

    [Fact]
    public void Work_from_a_worker_thread_runs_on_the_main_thread_next_frame_in_order_past_a_throwing_action()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Index, int Thread)>();

        var worker = new Thread(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                // The actions run after the loop has ended, when a captured i would read 20 in
                // each of them.
                int index = i;
                if (i == 7) DoOnMainThread.Do(() => throw new InvalidOperationException("seventh fails"));
                else if (i == 9) DoOnMainThread.Do(null);
                else DoOnMainThread.Do(() => ran.Add((index, Environment.CurrentManagedThreadId)));
            }
        });
        worker.Start();
        // Joining first makes sure that all the calls were made, so an empty list proves that Do
        // runs nothing on the caller's thread.
        worker.Join();
        Assert.Empty(ran);

        host.Step();

        // Eighteen of the twenty indices remain, in order. The throwing action costs one warning
        // and does not stop those behind it, and the null adds neither an entry nor a warning.
        Assert.Equal(Enumerable.Range(0, 20).Where(i => i is not 7 and not 9), ran.Select(r => r.Index));
        Assert.All(ran, r => Assert.Equal(mainThread, r.Thread));
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.StartsWith("DoOnMainThread error: System.InvalidOperationException: seventh fails", warning.Message);
    }

    [Fact]
    public void Work_queued_by_an_action_waits_for_the_next_frame_and_the_queue_survives_scene_loads()
    {
        var ran = new List<string>();
        DoOnMainThread.Do(() =>
        {
            ran.Add("first");
            // Queued while the queue is being emptied, so it must wait: otherwise an action that
            // queues itself again would never let the frame end.
            DoOnMainThread.Do(() => ran.Add("queued during the drain"));
        });

        host.Step();
        Assert.Equal(["first"], ran);

        SceneManager.Register("elsewhere", static () => { });
        // The new scene creates no queue component, so the waiting action can run only if the
        // first one outlives its scene.
        SceneManager.LoadScene("elsewhere");
        host.Step();
        Assert.Equal(["first", "queued during the drain"], ran);
    }
}
