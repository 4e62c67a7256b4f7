/*
 * Runs a content server over a temporary folder and checks its file and range answers, its
 * injected faults, its control endpoint and the serve command. xUnit makes a new instance per test
 * and awaits InitializeAsync before it and DisposeAsync after it, so each test has its own folder,
 * server and fault rules. Most tests set a rule on one known file through the server's Faults,
 * fetch the file over HTTP and compare the answer with the bytes held in memory. The last one
 * starts the tool as a separate process on the same folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using Quaysong.Tools.Serve;

namespace Quaysong.Tools.Tests.Serve;

public sealed class ContentServerTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qs-serve-" + Guid.NewGuid().ToString("N")[..10]);
    /// <summary>
    /// The step 7 is odd, so the pattern repeats only after 256 bytes and a wrong offset shows up:
    /// byte 0 is 3, while byte 1000 is 7003 mod 256 = 91.
    /// </summary>
    private readonly byte[] _body = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7 + 3)).ToArray();
    private ContentServer _server = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "1.0", "Android", "lua"));
        File.WriteAllBytes(Path.Combine(_root, "1.0", "Android", "lua", "a.ferrox"), _body);
        File.WriteAllBytes(Path.Combine(_root, "1.0", "Android", "empty.ferrox"), []);
        // The files are written first, then the server starts, and only then is its base address
        // known for the client.
        _server = await ContentServer.StartAsync(new ContentServerOptions { Root = _root, EnableControl = true });
        _http = new HttpClient { BaseAddress = _server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before its folder is deleted, so that it no longer has files open
        // there.
        _http.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    private const string A = "/1.0/Android/lua/a.ferrox";

    /// <summary>
    /// A from value sends an open-ended range, so 1000 becomes "bytes=1000-"; null sends no Range
    /// header. The body is read completely, which makes this helper unfit for answers that are cut
    /// or stalled.
    /// </summary>
    private async Task<(HttpStatusCode status, long? length, byte[] body)> Get(string path, long? from = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (from is not null) request.Headers.Range = new RangeHeaderValue(from, null);
        using var response = await _http.SendAsync(request);
        return (response.StatusCode, response.Content.Headers.ContentLength, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Serves_files_with_lengths_and_ranges_but_no_listings()
    {
        var whole = await Get(A);
        Assert.Equal((HttpStatusCode.OK, 5000L), (whole.status, whole.length));
        Assert.Equal(_body, whole.body);

        var part = await Get(A, 1000);
        // From byte 1000 to the end of 5000 leaves 4000 bytes.
        Assert.Equal((HttpStatusCode.PartialContent, 4000L), (part.status, part.length));
        Assert.Equal(_body[1000..], part.body);

        // A range from 0 covers the whole file but must still be answered as partial content.
        Assert.Equal(HttpStatusCode.PartialContent, (await Get(A, 0)).status);
        var empty = await Get("/1.0/Android/empty.ferrox", 0);
        Assert.Equal((0L, 0), (empty.length ?? 0, empty.body.Length));
        // No byte of an empty file can satisfy a range, so either status is accepted as long as no
        // body comes.
        Assert.True(empty.status is HttpStatusCode.OK or HttpStatusCode.RequestedRangeNotSatisfiable, empty.status.ToString());
        // The last valid offset is 4999, so a range starting at 5000 has nothing to return.
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, (await Get(A, 5000)).status);
        Assert.Equal(HttpStatusCode.NotFound, (await Get("/1.0/Android/missing.ferrox")).status);
        Assert.Equal(HttpStatusCode.NotFound, (await Get("/")).status);
        Assert.Equal(HttpStatusCode.NotFound, (await Get("/1.0/Android/")).status);
        Assert.Equal(HttpStatusCode.NotFound, (await Get("/1.0/Android/../../etc/passwd")).status);

        // The log keeps the Range header as text, which lets a test see what a client really asked
        // for.
        var range = _server.Requests.For(A).Select(r => r.Range).ToArray();
        Assert.Contains("bytes=1000-", range);
    }

    [Fact]
    public async Task Status_and_times()
    {
        // The rule is spent after one answer, so the second request reaches the file again.
        _server.Faults.Set(A, FaultRule.Answer(500, times: 1));
        Assert.Equal(HttpStatusCode.InternalServerError, (await Get(A)).status);
        Assert.Equal(HttpStatusCode.OK, (await Get(A)).status);
    }

    [Fact]
    public async Task Drop_after_bytes_announces_the_full_length_then_cuts()
    {
        _server.Faults.Set(A, FaultRule.Drop(1234));
        // Returning at the headers lets the announced length be read before the cut; by default
        // GetAsync would buffer the body and fail before giving a response.
        using var response = await _http.GetAsync(A, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(5000L, response.Content.Headers.ContentLength);
        await using var stream = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        var buffer = new byte[65536];
        await Assert.ThrowsAnyAsync<Exception>(async () =>
        {
            int n;
            while ((n = await stream.ReadAsync(buffer)) > 0) received.Write(buffer, 0, n);
            throw new InvalidOperationException("body ended without an error");
        });
        // The bytes sent before the cut must arrive unchanged, exactly 1234 of them.
        Assert.Equal(_body[..1234], received.ToArray());
    }

    [Fact]
    public async Task Ignored_ranges_and_wrong_bytes()
    {
        _server.Faults.Set(A, FaultRule.NoRanges());
        var full = await Get(A, 1000);
        // With ranges ignored, a request from byte 1000 gets status 200 and all 5000 bytes, so a
        // resuming client must check the status before appending.
        Assert.Equal((HttpStatusCode.OK, 5000L), (full.status, full.length));

        _server.Faults.Set(A, FaultRule.Unsized(times: 1));
        // Only the headers are awaited, because a buffered body would let HttpClient work out a
        // Content-Length itself.
        using (var unsized = await _http.GetAsync(A, HttpCompletionOption.ResponseHeadersRead))
        {
            Assert.Null(unsized.Content.Headers.ContentLength);
            Assert.True(unsized.Headers.TransferEncodingChunked);
            Assert.Equal(_body, await unsized.Content.ReadAsByteArrayAsync());
        }

        _server.Faults.Set(A, FaultRule.Wrong());
        var wrong = await Get(A);
        Assert.Equal(5000, wrong.body.Length);
        // Each byte is inverted, so the first one, 3, becomes 252. The length stays right, and
        // only a content check can notice the damage.
        Assert.Equal(_body.Select(b => (byte)~b), wrong.body);
    }

    [Fact]
    public async Task Stall_before_headers_and_mid_body()
    {
        _server.Faults.Set(A, FaultRule.Stall(-1));
        // A separate client with a 300 ms limit keeps the test short, as the shared one would wait
        // 10 seconds. HttpClient reports its timeout as a TaskCanceledException.
        using (var shortClient = new HttpClient { BaseAddress = _server.BaseAddress, Timeout = TimeSpan.FromMilliseconds(300) })
        {
            await Assert.ThrowsAnyAsync<TaskCanceledException>(() => shortClient.GetAsync(A));
        }

        _server.Faults.Set(A, FaultRule.Stall(-1, afterBytes: 100));
        using var response = await _http.GetAsync(A, HttpCompletionOption.ResponseHeadersRead);
        await using var stream = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[4096];
        // One read may return fewer bytes than were sent, so the count is built up until all 100
        // have arrived.
        int got = 0;
        while (got < 100) got += await stream.ReadAsync(buffer.AsMemory(got));
        Assert.Equal(100, got);
        using var cts = new CancellationTokenSource(300);
        // The stream must stay open and silent until the token fires. The true argument turns an
        // early end into an EndOfStreamException, which would fail this assertion.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => await stream.ReadAtLeastAsync(buffer, 1, true, cts.Token));
    }

    [Fact]
    public async Task Prefix_rules_and_the_control_endpoint()
    {
        // The trailing star makes the rule match by prefix, so it covers the file two levels down.
        // The path is escaped to stay one query value.
        var set = await _http.PostAsync("/_control/faults?path=" + Uri.EscapeDataString("/1.0/Android/*") + "&rule=status=404", null);
        Assert.Equal(HttpStatusCode.NoContent, set.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await Get(A)).status);
        // Without a path the delete removes the rule set above, and the file is served again.
        await _http.DeleteAsync("/_control/faults");
        Assert.Equal(HttpStatusCode.OK, (await Get(A)).status);
        var list = await _http.GetStringAsync("/_control/requests");
        Assert.Contains(A, list);
        // An unknown rule name is refused with 400 instead of being ignored.
        Assert.Equal(HttpStatusCode.BadRequest, (await _http.PostAsync("/_control/faults?path=/x&rule=bogus=1", null)).StatusCode);
    }

    [Fact]
    public async Task Control_endpoint_is_off_unless_asked_for()
    {
        await using var plain = await ContentServer.StartAsync(new ContentServerOptions { Root = _root });
        using var http = new HttpClient { BaseAddress = plain.BaseAddress };
        var response = await http.PostAsync("/_control/faults?path=/x&rule=status=500", null);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // Besides the 404, the rule count shows that the request had no effect on the server.
        Assert.Equal(0, plain.Faults.Count);
    }

    [Fact]
    public void Rules_parse_from_text()
    {
        // Words without a value are switches, the others take a number after "="; commas separate
        // them.
        var rule = FaultRule.Parse("drop=10,norange,wrong,nolength,stall=5,stallafter=3,times=2,status=503");
        Assert.Equal(new FaultRule { DropAfterBytes = 10, IgnoreRange = true, WrongBytes = true, NoLength = true, StallMilliseconds = 5, StallAfterBytes = 3, Times = 2, Status = 503 }, rule);
        Assert.Throws<FormatException>(() => FaultRule.Parse("explode"));
    }

    [Fact]
    public async Task Serve_command_publishes_a_folder()
    {
        var tool = Path.Combine(AppContext.BaseDirectory, "quaysong-tools.dll");
        // Port 0 lets the system pick a free port, so parallel runs do not collide. The fault
        // argument is the path and its rule joined by "=".
        using var process = Process.Start(new ProcessStartInfo("dotnet", [tool, "serve", _root, "--port", "0", "--fault", A + "=status=503"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        try
        {
            // The first output line doubles as the sign that the server is ready; the time limit
            // keeps a silent process from hanging the test.
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
            Assert.NotNull(line);
            // The address is what follows the last " at ", and 4 is the length of that separator.
            // Searching from the end keeps a folder name containing " at " from confusing it.
            var url = line![(line.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..];
            using var http = new HttpClient { BaseAddress = new Uri(url) };
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(A)).StatusCode);
            Assert.Empty(await http.GetByteArrayAsync("/1.0/Android/empty.ferrox"));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            // Kill does not wait, so the exit is awaited before DisposeAsync deletes the folder
            // the process was serving.
            await process.WaitForExitAsync();
        }
    }
}
