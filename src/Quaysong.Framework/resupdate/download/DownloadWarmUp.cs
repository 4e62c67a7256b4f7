using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ResUpdate;

/// <summary>
/// Readies the downloads while the update pass waits for its version document, so the first
/// download of the process runs as fast as the later ones: one real download through a
/// <see cref="ThreadDownloader"/> from a one-shot responder on loopback (request, response, body
/// reads, the partial file, the checksum, the move into place), then the file is removed. The
/// content server sees nothing of it. Failures are ignored: the warm-up only saves time.
/// </summary>
public static class DownloadWarmUp
{
    /// <summary>Name of the warm-up file in the data folder (it ends in ".tmp", so a leftover falls to the clean-up).</summary>
    public const string FileName = "download-warm-up.tmp";

    // Long enough for the read loop to run often enough to be compiled at its best tier.
    private const int BodyLength = 2 * 1024 * 1024;
    private static int s_done;

    /// <summary>Starts the warm-up once per process on a worker thread; later calls return the finished task.</summary>
    public static Task Start()
    {
        if (Interlocked.Exchange(ref s_done, 1) == 1) return Task.CompletedTask;
        string data = UpdateConfigs.PersistentDataPath;
        return Task.Run(() => Run(data));
    }

    /// <summary>One warm-up download into <paramref name="data"/> (the data folder); true when it went through.</summary>
    internal static bool Run(string data)
    {
        if (string.IsNullOrEmpty(data) || !Directory.Exists(data)) return false;
        var body = new byte[BodyLength];
        new Random(1).NextBytes(body);
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        try
        {
            listener.Start(1);
            var serve = ServeOnce(listener, body);
            var downloader = new ThreadDownloader();
            string url = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/";
            downloader.Init(FileName, url, data + FileName, body.Length, FileToCRC32.GetCRC32(body), null, null, null);
            // Signed content checks every file's SHA-256 as it arrives: that path is warmed too.
            downloader.ExpectSha256(ContentSignature.Required ? Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(body)) : null);
            downloader.Start();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (downloader.downLoadState != DownloadState.Finished && clock.ElapsedMilliseconds < 5000) Thread.Sleep(1);
            bool ok = downloader.downLoadState == DownloadState.Finished && downloader.isSuccess;
            downloader.Reset();
            serve.Wait(1000);
            return ok;
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or AggregateException or ObjectDisposedException or TimeoutException)
        {
            return false;
        }
        finally
        {
            FileUtil.DeleteFile(data + FileName);
            FileUtil.DeleteFile(data + FileName + UpdateConfigs.TMP_SUFFIX);
        }
    }

    private static async Task ServeOnce(TcpListener listener, byte[] body)
    {
        using var client = await listener.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(5));
        var stream = client.GetStream();
        var head = new byte[8192];
        int read = 0;
        // The request head ends with an empty line; its content does not matter here.
        while (read < head.Length)
        {
            int n = await stream.ReadAsync(head.AsMemory(read)).AsTask().WaitAsync(TimeSpan.FromSeconds(5));
            if (n <= 0) return;
            read += n;
            if (head.AsSpan(0, read).IndexOf("\r\n\r\n"u8) >= 0) break;
        }
        var answer = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(answer);
        await stream.WriteAsync(body);
    }
}
