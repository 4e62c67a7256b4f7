/*
 * Checks that the request log is bounded both in entries and in text length, first on the log
 * alone and then through a running content server. The first test adds far more requests than the
 * capacity and looks at what is left. The second sends real requests and reads the log from the
 * server's Requests.
 */
using Quaysong.Tools.Serve;

namespace Quaysong.Tools.Tests.Hostile;

/// <summary>The content server's request log holds a fixed amount however many requests arrive.</summary>
public sealed class RequestLogTests
{
    [Fact]
    public void Keeps_the_most_recent_requests_with_their_texts_cut()
    {
        var log = new RequestLog(capacity: 8);
        string longQuery = "?q=" + new string('x', 100_000);
        for (int i = 0; i < 100_000; i++)
            log.Add(new ServedRequest("GET", "/f" + i, longQuery, null, 200, null, DateTime.UtcNow));
        // Total counts each request added, including those already pushed out of the eight places.
        Assert.Equal(100_000, log.Total);
        var kept = log.All;
        // With 100,000 requests numbered from 0 and eight places, 99,992 to 99,999 remain, oldest
        // first.
        Assert.Equal(Enumerable.Range(99_992, 8).Select(i => "/f" + i), kept.Select(r => r.Path));
        Assert.All(kept, r => Assert.Equal(RequestLog.MaxTextLength, r.Query.Length));
        // For finds "/f99999" without its leading slash, while "/f0" was pushed out long before.
        Assert.Single(log.For("f99999"));
        Assert.Empty(log.For("/f0"));
        log.Clear();
        Assert.Empty(log.All);
    }

    [Fact]
    public async Task The_server_keeps_a_ring_of_its_configured_size()
    {
        var root = Path.Combine(Path.GetTempPath(), "qs-ring-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "a.txt"), "a");
        try
        {
            await using var server = await ContentServer.StartAsync(new ContentServerOptions { Root = root, RequestLogCapacity = 3 });
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            for (int i = 0; i < 10; i++) await http.GetStringAsync("a.txt?n=" + i);
            // Ten requests into three places leave n=7, 8 and 9. The requests are awaited one at a
            // time, which makes this order certain.
            Assert.Equal(new[] { "?n=7", "?n=8", "?n=9" }, server.Requests.All.Select(r => r.Query));
        }
        finally { Directory.Delete(root, true); }
    }
}
