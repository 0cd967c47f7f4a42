/*
 * Runs XLoader's fetches and downloads against a local server that answers with prepared bodies
 * and records its requests. Fetch collects results, their source and the thread in answers and
 * failures in errors, and Answered steps frames until enough of either have come. What a call did
 * at once is checked before any frame runs; the rest is checked after the wait. The data folder
 * shows what was kept.
 */
using Unpark.Engine;
using Unpark.Game.Services;

namespace Unpark.Game.Tests.Services;

/// <summary>Downloads and the fetch against a loopback server of the test's own.</summary>
public sealed class FetchTests : IDisposable
{
    readonly LoopbackServer server = new();
    readonly FileStoreFixture files = new();
    readonly List<(string Result, string Source, int Thread)> answers = [];
    readonly List<string> errors = [];

    public void Dispose()
    {
        // The host goes before the server, so that no loader is left running against a closed
        // server.
        files.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Works for string and byte[] only. Bytes get the prefix "bytes:", so an answer also shows
    /// which type was delivered.
    /// </summary>
    void Fetch<T>(string path) => XLoader.Load<T>(path,
        (result, source) => answers.Add((result is byte[] bytes ? "bytes:" + System.Text.Encoding.UTF8.GetString(bytes) : (string)(object)result!, source, Environment.CurrentManagedThreadId)),
        errors.Add);

    /// <summary>
    /// Errors count as well, so an unexpected failure ends the wait at once and shows in the
    /// assertions that follow.
    /// </summary>
    bool Answered(int count) => files.StepUntil(() => answers.Count + errors.Count >= count);

    [Fact]
    public void A_text_file_is_downloaded_and_kept_under_the_last_segment_then_served_from_the_copy()
    {
        server.Answer("levels/v2/table.tsv", "id\tname\n1\tred");
        string url = server.Url("levels/v2/table.tsv");

        Fetch<string>(url);
        Assert.Empty(answers);
        Assert.True(Answered(1));
        // No frame runs between this call and the check, so the copy must have been delivered
        // within the call.
        Fetch<string>(url);

        Assert.Equal([("id\tname\n1\tred", XLoader.ONLINE_SOURCE), ("id\tname\n1\tred", XLoader.CACHE_SOURCE)],
            answers.Select(a => (a.Result, a.Source)));
        Assert.All(answers, a => Assert.Equal(Environment.CurrentManagedThreadId, a.Thread));
        Assert.Equal("id\tname\n1\tred", File.ReadAllText(files.LocalFile("table.tsv")));
        // The extra frames give an unwanted second download time to reach the server before the
        // requests are counted.
        files.Host.Step(3);
        Assert.Equal(["GET /levels/v2/table.tsv"], server.Requests);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_byte_fetch_with_a_local_copy_answers_from_it_at_once_and_again_after_the_download()
    {
        XLoader.SaveFile("old", "blob.bin", encrypt: false);
        server.Answer("blob.bin", "new");

        Fetch<byte[]>(server.Url("blob.bin"));
        // The old copy is there before any frame has run. Unlike a text fetch, a byte fetch then
        // downloads all the same, so its callback must be ready to be called twice.
        Assert.Equal([("bytes:old", XLoader.CACHE_SOURCE)], answers.Select(a => (a.Result, a.Source)));
        Assert.True(Answered(2));

        Assert.Equal([("bytes:old", XLoader.CACHE_SOURCE), ("bytes:new", XLoader.ONLINE_SOURCE)], answers.Select(a => (a.Result, a.Source)));
        Assert.Equal("new", File.ReadAllText(files.LocalFile("blob.bin")));
    }

    [Fact]
    public void A_downloaded_name_cannot_place_its_copy_outside_the_data_folder()
    {
        // Decoded, %2F would be a slash and climb out of the folder. The escapes are kept
        // undecoded and only the percent sign is dropped, which leaves one plain file name:
        // "..2F..2Fescape3F.txt".
        server.Answer("x/..%2F..%2Fescape%3F.txt", "body");

        Fetch<string>(server.Url("x/..%2F..%2Fescape%3F.txt"));
        Assert.True(Answered(1));

        Assert.Equal("body", File.ReadAllText(files.LocalFile("..2F..2Fescape3F.txt")));
        Assert.Empty(files.BesideDataFolder);
    }

    /// <summary>
    /// The address follows each of these texts. A 200 with an empty body counts as a failure too,
    /// with a text of its own.
    /// </summary>
    [Theory]
    [InlineData(404, "missing", "Download file error:\n")]
    [InlineData(500, "broken", "Download file error:\n")]
    [InlineData(200, "", "Download file error: result is null!\n")]
    public void A_failed_or_empty_download_reaches_only_the_error_callback_and_keeps_nothing(int status, string body, string error)
    {
        server.Answer("data.txt", body, status);
        string url = server.Url("data.txt");

        Fetch<string>(url);
        Assert.True(Answered(1));

        Assert.Equal([error + url], errors);
        Assert.Empty(answers);
        // Had a failed body been kept, the next text fetch would be served from it and never ask
        // the server again.
        Assert.False(XLoader.Exists("data.txt"));
    }

    [Fact]
    public void A_download_reports_the_http_error_or_a_timeout_as_its_text()
    {
        server.Answer("slow.txt", "late", delaySeconds: 4);
        var seen = new List<string>();

        files.Loader.Download(server.Url("gone.txt"), _ => seen.Add("body"), e => seen.Add(e), 5);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The server waits 4 seconds but the limit is 1, so an end between 0.9 and 3 seconds can
        // come only from the timeout. The 404 started just before is still answered on its own.
        files.Loader.Download(server.Url("slow.txt"), _ => seen.Add("body"), e => seen.Add(e), 1);
        Assert.True(files.StepUntil(() => seen.Count == 2));

        Assert.Equal(["HTTP 404 Not Found", WebRequest.TimeoutError], seen);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 3);
    }

    [Theory]
    [InlineData("", "Path is empty!")]
    [InlineData("http://127.0.0.1:1/folder/", "File name is empty!")]
    public void A_fetch_without_a_file_name_fails_at_once(string path, string error)
    {
        // The error is checked without running a frame. An address that ends in a slash has an
        // empty last segment, and so no name to keep a copy under.
        Fetch<string>(path);
        Assert.Equal([error], errors);
    }

    [Fact]
    public void Without_a_live_loader_a_fetch_fails_at_once()
    {
        // Destroyed immediately, so that the loader is already gone when the fetch on the next
        // line looks for it.
        EngineObject.DestroyImmediate(files.Loader.GameObject);

        Fetch<byte[]>(server.Url("any.bin"));

        Assert.Equal(["Instance is null!"], errors);
        Assert.Empty(server.Requests);
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/file.txt")]
    [InlineData("not an address")]
    public void Only_web_addresses_are_downloaded(string uri)
    {
        var seen = new List<string>();
        files.Loader.Download(uri, _ => seen.Add("body"), seen.Add, 5);
        // The refusal arrives through the error callback, possibly some frames later, and the
        // count of one shows that no body came with it.
        Assert.True(files.StepUntil(() => seen.Count == 1));
        Assert.Equal($"not a web address: \"{uri}\"", Assert.Single(seen));
    }
}
