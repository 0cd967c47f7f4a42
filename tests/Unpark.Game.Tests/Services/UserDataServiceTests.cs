/*
 * Exercises the player's stored options: reading them at the start, changing them through setters,
 * and writing them back to the key-value store. A test may put a text in the store first, then
 * calls Init on the service and steps the host so that the periodic save check can run. Many
 * checks plant a marker text under the same key, since a marker that survives proves that nothing
 * was written.
 */
using Unpark.Engine;
using Unpark.Game.Services;

namespace Unpark.Game.Tests.Services;

public sealed class UserDataServiceTests : IDisposable
{
    readonly HeadlessHost host;
    readonly MemoryLogSink log = new();

    public UserDataServiceTests()
    {
        // A quarter second a frame makes one second exactly four frames, which the save test
        // counts on.
        host = new HeadlessHost(new HostOptions { FrameDelta = 0.25 });
        Log.AddSink(log);
    }

    /// <summary>
    /// The sink goes first, so nothing logged while the host shuts down reaches it.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(log);
        host.Dispose();
        Runtime.Reset();
    }

    static string Stored => KeyValueStore.GetString(UserDataService.USER_DATA_KEY);

    [Fact]
    public void First_start_logs_the_empty_text_reads_the_defaults_and_stores_nothing()
    {
        var service = UserDataService.Instance!;
        service.Init();

        Assert.Contains((LogLevel.Debug, ""), log.Lines);
        Assert.True(service.EnableSound && service.EnableMusic && service.EnableVibration && service.IsNewUser);
        Assert.Equal(0, service.UserData!.graphicOption);
        // Twelve frames cover more than one save check, so an unchanged record is shown not to be
        // written.
        host.StepSeconds(3);
        Assert.Equal("", Stored);
    }

    [Fact]
    public void The_save_check_runs_once_a_second_and_writes_all_changes_since_the_last_one_together()
    {
        var service = UserDataService.Instance!;
        service.Init();

        service.SetSoundOption(false);
        // Four frames add up to exactly 1 s and nothing is stored yet; the check writes on the
        // fifth frame.
        host.Step(4);
        Assert.Equal("", Stored);
        host.Step();
        Assert.Contains("\"enableSound\":false", Stored);

        // Replacing the text from outside shows when the next write comes, because only a write by
        // the service removes it.
        KeyValueStore.SetString(UserDataService.USER_DATA_KEY, "written by someone else");
        service.SetSoundOption(true);
        host.Step();
        // These two changes come a frame after the sound change, yet all three must appear in the
        // single write five frames after the last one.
        service.SetGraphicOption(1);
        service.SetHapticOption(false);
        host.Step(3);
        Assert.Equal("written by someone else", Stored);
        host.Step();
        Assert.Equal("""{"enableSound":true,"enableMusic":true,"enableVibration":false,"graphicOption":1,"isNewUser":true}""", Stored);
    }

    [Theory]
    [InlineData("""{"graphicOption":1,"note":"#"}""", false)]
    [InlineData("""{"graphicOption":1,"note":#}""", true)]
    public void A_huge_stored_record_is_logged_cut(string shape, bool broken)
    {
        // The filler makes about 50 million characters. Inside quotes it is a valid string in an
        // unknown field; without quotes it breaks the JSON.
        string stored = shape.Replace("#", new string('x', 50_000_000), StringComparison.Ordinal);
        KeyValueStore.SetString(UserDataService.USER_DATA_KEY, stored);
        var service = UserDataService.Instance!;
        service.Init();

        // An unknown field is ignored, so the intact record gives option 1, and the broken one
        // falls back to 0.
        Assert.Equal(broken ? 0 : 1, service.UserData!.graphicOption);
        Assert.Contains((LogLevel.Debug, Log.Cut(stored)), log.Lines);
        // The limit of 1000 characters holds for every logged line, including the warning about
        // the broken text.
        Assert.All(log.Lines, l => Assert.InRange(l.Message.Length, 0, 1000));
    }

    /// <summary>
    /// Missing fields take their defaults without a warning, but one field of the wrong type
    /// discards the whole record. JSON of another shape, such as null or an array, counts as
    /// unreadable too.
    /// </summary>
    [Theory]
    [InlineData("""{"enableSound":true,"enableMusic":false,"enableVibration":true,"graphicOption":1,"isNewUser":false}""", true, false, 1, false, false)]
    [InlineData("""{"graphicOption":1}""", true, true, 1, true, false)]
    [InlineData("""{"enableSound":"yes"}""", true, true, 0, true, true)]
    [InlineData("not json at all", true, true, 0, true, true)]
    [InlineData("null", true, true, 0, true, true)]
    [InlineData("[true,false]", true, true, 0, true, true)]
    public void A_stored_record_is_read_and_anything_unreadable_gives_the_defaults_with_a_warning(
        string stored, bool sound, bool music, int graphics, bool newUser, bool warned)
    {
        KeyValueStore.SetString(UserDataService.USER_DATA_KEY, stored);
        var service = UserDataService.Instance!;
        service.Init();

        Assert.Contains(log.Lines, l => l.Message == stored);
        Assert.Equal((sound, music, graphics, newUser),
            (service.EnableSound, service.EnableMusic, service.UserData!.graphicOption, service.IsNewUser));
        Assert.Equal(warned, log.Lines.Any(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void Clearing_the_new_user_flag_writes_at_once_and_a_pause_or_the_end_of_the_run_writes_only_pending_changes()
    {
        var service = UserDataService.Instance!;
        service.Init();

        // No frame is stepped before the check, so the setter itself has to write.
        service.IsNewUser = false;
        Assert.Contains("\"isNewUser\":false", Stored);

        KeyValueStore.SetString(UserDataService.USER_DATA_KEY, "untouched");
        // Nothing is pending after that write, so the pause must leave the marker in place.
        Runtime.NotifyPause(true);
        Assert.Equal("untouched", Stored);

        service.SetGraphicOption(1);
        Runtime.NotifyPause(true);
        Assert.Contains("\"graphicOption\":1", Stored);

        service.SetHapticOption(false);
        // Ending the run saves the pending change without another frame. The test class disposes
        // the host again afterwards, so a second Dispose has to be harmless.
        host.Dispose();
        Assert.Contains("\"enableVibration\":false", Stored);
    }
}
