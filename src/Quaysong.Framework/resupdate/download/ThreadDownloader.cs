using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using GameCore;

namespace ResUpdate;

/// <summary>
/// Fetches one file over HTTP(S) into the writable data folder off the main thread: optionally resuming
/// a ".tmp" partial file with a byte range, checking the announced size and the checksum, and moving the
/// result into place. It never calls its owner from a worker thread; the scheduler polls its fields once
/// per frame on the main thread. Pooled and reused: each attempt is an exchange with its own ticket, and
/// a callback of an exchange that is no longer current (timed out, reset, reused) changes nothing.
/// </summary>
public sealed class ThreadDownloader
{
    public const int DEFAULT_BUFFER_SIZE = 65536;

    /// <summary>Default of the response and read waits (the setting DownloadWaitMilliseconds overrides it).</summary>
    public const int MAX_WAIT_TIME = UpdateSettings.DefaultDownloadWaitMilliseconds;

    private static readonly HttpClient s_http = CreateClient();

    private readonly object _lock = new();

    private DownLoadProgress? _progress;
    private float _speed;
    private string _url = string.Empty;
    private string _savePath = string.Empty;
    private string _fileLocalCache = string.Empty;
    private long _fileSize;
    // What the file must hash to (signed content), "" when it must be signed but is not, null when unchecked.
    private string? _fileSha256;
    private string _fileCRC = string.Empty;
    private string _fileName = string.Empty;
    private volatile bool _isSuccess;
    private long _bytesSize;
    private volatile DownloadState _downLoadState;
    private DownLoadType _downLoadType;
    private string _errorMsg = string.Empty;
    private byte[]? _readBuffer;
    private long _totalBytes;
    private long _localBytes;
    private byte[]? _content;
    private string _postContent = string.Empty;
    private Action<string, bool>? _finishAction;
    private Action<string, DownLoadProgress>? _progressAction;
    private DateTime _startTime;

    private Exchange? _exchange;
    private int _generation;

    // Which Start the queued worker belongs to: a worker of a request that was reset (or started twice) does nothing.
    private int _startTicket;

    // A resumed file that failed its checksum is fetched once more from 0 within the same request.
    private bool _restartedFromZero;

    // Why the data folder refused the file, when it did (a full disk is no network problem).
    private volatile StorageFault _storageFault;

    /// <summary>One request/response of one attempt and everything it owns.</summary>
    private sealed class Exchange(int generation, byte[] buffer, int waitMilliseconds)
    {
        public readonly int Generation = generation;
        public readonly byte[] Buffer = buffer;
        public readonly int Wait = waitMilliseconds;
        public readonly CancellationTokenSource Abort = new();
        public readonly Stopwatch Clock = Stopwatch.StartNew();
        public CancellationTokenSource? ResponseTimeout;
        public HttpRequestMessage? Request;
        public HttpResponseMessage? Response;
        public Stream? ResponseStream;
        public FileStream? DestStream;
        public string WritePath = string.Empty;
        public bool ResponseArrived;
        public bool Finished;
        public bool DeletePartialOnFailure;

        /// <summary>CRC-32 of the partial file so far, kept as the bytes are written (null: read the file at the end).</summary>
        public System.IO.Hashing.Crc32? Checksum;

        /// <summary>SHA-256 of the partial file so far, for signed content (null: hash the file at the end).</summary>
        public System.Security.Cryptography.IncrementalHash? Sha256;
        public long Sha256Bytes;

        /// <summary>Most body bytes this exchange may write (what is left of the expected size, or a cap).</summary>
        public long BodyCap;

        /// <summary>Start (clock milliseconds) and bytes of the current window of the rate floor.</summary>
        public long RateWindowStart;
        public long RateWindowBytes;
    }

    // ---- read-only views for the scheduler and the scripts ----
    public DownLoadProgress progress => _progress ??= new DownLoadProgress();
    public float speed => _speed;
    public string url => _url;
    public string savePath => _savePath;
    public string fileLocalCache => _fileLocalCache;
    public long fileSize => _fileSize;
    public string fileCRC => _fileCRC;
    public string fileName => _fileName;
    public bool isSuccess => _isSuccess;
    public long bytesSize => Volatile.Read(ref _bytesSize);
    public DownloadState downLoadState => _downLoadState;
    public DownLoadType downLoadType => _downLoadType;
    public string errorMsg => Volatile.Read(ref _errorMsg);

    /// <summary>Set when the last attempt failed because the data folder could not take the file.</summary>
    public StorageFault storageFault => _storageFault;
    public byte[]? readBuffer => _readBuffer;
    public long totalBytes => Volatile.Read(ref _totalBytes);
    public long localBytes => Volatile.Read(ref _localBytes);
    public byte[]? content => _content;
    public string postContent => _postContent;
    public DateTime startTime => _startTime;

    /// <summary>Bytes of the file present so far (resumed plus received).</summary>
    public long localByteSize => bytesSize + localBytes;

    /// <summary>
    /// Taken from the pool: makes sure the progress record exists. The read buffer is made when the
    /// download begins, so a long queue of waiting files holds no buffers (1,024 of them were 64 MiB).
    /// </summary>
    public void Init()
    {
        _progress ??= new DownLoadProgress();
    }

    /// <summary>A resumable request with expected size and checksum.</summary>
    public void Init(string fileName, string url, string savePath, long size, string crc,
        Action<string, DownLoadProgress>? progressAction, Action<string, bool>? finishAction, string? posContent)
    {
        Fill(fileName, url, savePath, progressAction, finishAction, posContent);
        _fileSize = size;
        _fileCRC = crc ?? string.Empty;
        _fileSha256 = ContentSignature.ExpectedSha256(_fileName);
        _downLoadType = DownLoadType.CacheResumeFile;
    }

    /// <summary>
    /// Replaces the SHA-256 the signed file list would require (null: none). Only for the download
    /// warm-up, whose own loopback file no signed list speaks for.
    /// </summary>
    internal void ExpectSha256(string? sha256) => _fileSha256 = sha256;

    /// <summary>A plain request: the destination is replaced, nothing is checked.</summary>
    public void Init(string fileName, string url, string savePath,
        Action<string, DownLoadProgress>? progressAction, Action<string, bool>? finishAction, string? posContent)
    {
        Fill(fileName, url, savePath, progressAction, finishAction, posContent);
        _downLoadType = DownLoadType.NewFile;
    }

    private void Fill(string fileName, string url, string savePath,
        Action<string, DownLoadProgress>? progressAction, Action<string, bool>? finishAction, string? posContent)
    {
        Init();
        _fileName = fileName ?? string.Empty;
        _url = url ?? string.Empty;
        _savePath = savePath ?? string.Empty;
        _progressAction = progressAction;
        _finishAction = finishAction;
        _postContent = posContent ?? string.Empty;
        _restartedFromZero = false;
        _downLoadState = DownloadState.Init;
    }

    /// <summary>
    /// Starts the worker that issues the request, on a pool thread (background: it does not keep the
    /// process alive). Creating a thread per file cost a quarter of a millisecond on the main thread.
    /// </summary>
    public void Start()
    {
        int ticket;
        lock (_lock) ticket = ++_startTicket;
        ThreadPool.UnsafeQueueUserWorkItem(static state => state.self.Download(state.ticket), (self: this, ticket), preferLocal: false);
    }

    /// <summary>Main thread: copies the current values into the progress record and raises the progress callback.</summary>
    public void UpdateCallBack()
    {
        var p = progress;
        p.UpdateProgress(bytesSize + localBytes, totalBytes, _speed);
        _progressAction?.Invoke(_fileName, p);
    }

    /// <summary>Main thread: raises the finish callback with the outcome.</summary>
    public void FinishCallback() => _finishAction?.Invoke(_fileName, _isSuccess);

    /// <summary>Back to the pool: every request field cleared; a running exchange is abandoned.</summary>
    public void Reset()
    {
        lock (_lock)
        {
            if (_exchange is { Finished: false } live) Abandon(live);
            _exchange = null;
            _startTicket++;
            _url = _fileName = _savePath = _fileLocalCache = _fileCRC = _postContent = string.Empty;
            Volatile.Write(ref _errorMsg, string.Empty);
            _fileSize = 0;
            _fileSha256 = null;
            Volatile.Write(ref _bytesSize, 0);
            Volatile.Write(ref _totalBytes, 0);
            Volatile.Write(ref _localBytes, 0);
            _isSuccess = false;
            _storageFault = StorageFault.None;
            _downLoadState = DownloadState.None;
            // A late read of an abandoned exchange may still land in its buffer: never hand that buffer on.
            _readBuffer = null;
            _content = null;
            _finishAction = null;
            _progressAction = null;
        }
    }

    // ---- worker thread ----

    private void Download(int ticket)
    {
        Exchange ex;
        lock (_lock)
        {
            if (ticket != _startTicket || _downLoadState != DownloadState.Init) return;
            _isSuccess = false;
            _storageFault = StorageFault.None;
            _downLoadState = DownloadState.Loading;
            _startTime = DateTime.Now;
            Volatile.Write(ref _bytesSize, 0);
            Volatile.Write(ref _totalBytes, 0);
            _readBuffer ??= new byte[DEFAULT_BUFFER_SIZE];
            ex = new Exchange(++_generation, _readBuffer, UpdateSettings.DownloadWaitMilliseconds);
            _exchange = ex;
        }

        try
        {
            string address = _url + _fileName;
            BaseLogger.Log("url :" + address);

            // Names come from the network: a name that is not a plain relative path, or a destination
            // outside the data folder, is neither requested nor written.
            if (!SafeResourcePath.IsSafe(_fileName, UpdateConfigs.PersistentDataPath) || !SafeResourcePath.IsInside(_savePath, UpdateConfigs.PersistentDataPath))
            {
                BaseLogger.LogErrorFormat("Refused download of {0}: destination {1} is outside the data folder", _fileName, _savePath);
                Fail(ex, "unsafe path");
                return;
            }
            if (_fileSha256 is { Length: 0 })
            {
                BaseLogger.LogErrorFormat("Refused download of {0}: it is not in the signed file list", _fileName);
                Fail(ex, "sha256 verify failed");
                return;
            }

            var request = new HttpRequestMessage(_postContent.Length > 0 ? HttpMethod.Post : HttpMethod.Get, address)
            {
                Version = HttpVersion.Version11,
                VersionPolicy = HttpVersionPolicy.RequestVersionExact,
            };
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
            request.Headers.Pragma.ParseAdd("no-cache");
            request.Headers.ConnectionClose = true;

            if (_downLoadType == DownLoadType.CacheResumeFile)
            {
                _fileLocalCache = _savePath + UpdateConfigs.TMP_SUFFIX;
                ex.WritePath = _fileLocalCache;
                long local = FileUtil.GetFileBytesSize(_fileLocalCache);
                if (_fileSize > 0 && local > _fileSize)
                {
                    // Longer than the file can be: nothing in it can be trusted.
                    FileUtil.DeleteFile(_fileLocalCache);
                    local = 0;
                }
                Volatile.Write(ref _localBytes, local);
                if (_fileSize > 0 && local == _fileSize)
                {
                    // Complete already (a process stopped before the move): only the checksum decides.
                    request.Dispose();
                    FinishDownload(ex, true, "download exception");
                    return;
                }
                request.Headers.Range = new RangeHeaderValue(local, null);
            }
            else
            {
                FileUtil.DeleteFile(_savePath);
                // The body goes to a side file first, so a cut transfer never leaves a broken file in place.
                ex.WritePath = _savePath + UpdateConfigs.TMP_SUFFIX;
                FileUtil.DeleteFile(ex.WritePath);
                Volatile.Write(ref _localBytes, 0);
            }

            if (_postContent.Length > 0)
            {
                _content = Encoding.UTF8.GetBytes(_postContent);
                request.Content = new ByteArrayContent(_content);
                request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded;charset=UTF-8");
                request.Content.Headers.ContentLength = _content.Length;
            }

            ex.Request = request;
            ex.ResponseTimeout = new CancellationTokenSource(ex.Wait);
            ex.ResponseTimeout.Token.Register(static state =>
            {
                var (self, x) = ((ThreadDownloader, Exchange))state!;
                self.OnResponseTimeout(x);
            }, (this, ex));

            s_http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ex.Abort.Token)
                .ContinueWith(static (task, state) =>
                {
                    var (self, x) = ((ThreadDownloader, Exchange))state!;
                    self.BeginGetResponseCallback(task, x);
                }, (this, ex), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
        catch (Exception e) when (e is HttpRequestException or WebException)
        {
            ex.Abort.Cancel();
            DebugLog.Warning("BeginGetResponse web exception. message: {0}, status: {1}.", e.Message, (e as HttpRequestException)?.StatusCode);
            Fail(ex, "web exception");
        }
        catch (Exception e)
        {
            ex.Abort.Cancel();
            DebugLog.Warning("BeginGetResponse exception. source: {0}, message: {1}.", e.Source, e.Message);
            Fail(ex, "download exception");
        }
    }

    // ---- pool threads ----

    private void OnResponseTimeout(Exchange ex)
    {
        lock (_lock)
        {
            if (!IsCurrent(ex) || ex.ResponseArrived) return;
            Volatile.Write(ref _errorMsg, "response timeout");
            FinishDownload(ex, false, "response timeout");
        }
    }

    private void BeginGetResponseCallback(Task<HttpResponseMessage> task, Exchange ex)
    {
        lock (_lock)
        {
            if (!IsCurrent(ex))
            {
                if (task.IsCompletedSuccessfully) task.Result.Dispose();
                return;
            }
            ex.ResponseArrived = true;
            _speed = 0;
        }
        ex.ResponseTimeout?.Dispose();

        try
        {
            var response = task.GetAwaiter().GetResult();
            lock (_lock)
            {
                if (!IsCurrent(ex))
                {
                    response.Dispose();
                    return;
                }
                ex.Response = response;
            }

            int status = (int)response.StatusCode;
            if (status == (int)HttpStatusCode.RequestedRangeNotSatisfiable && _downLoadType == DownLoadType.CacheResumeFile)
            {
                // The partial file does not fit the file on the server any more: start afresh next time.
                ex.DeletePartialOnFailure = true;
            }
            if (status != (int)HttpStatusCode.OK && status != (int)HttpStatusCode.PartialContent)
                throw new HttpRequestException("server answered " + status + " " + response.ReasonPhrase, null, response.StatusCode);

            long total = response.Content.Headers.ContentLength ?? -1;
            long local = localBytes;
            Volatile.Write(ref _totalBytes, total);
            bool resuming = _downLoadType == DownLoadType.CacheResumeFile;
            // A server that ignores ranges answers 200 with the whole file: the partial file is started
            // again from byte 0 with that body (asking the same range again would get the same answer).
            bool restart = resuming && local > 0 && status == (int)HttpStatusCode.OK;
            if (restart)
            {
                DebugLog.Warning("Http file {0}: the server ignored the range from {1}, the file starts again from 0", _fileName, local);
                local = 0;
                Volatile.Write(ref _localBytes, 0);
            }
            ex.BodyCap = BodyCap(local);
            if (total > ex.BodyCap)
            {
                DebugLog.Warning("Http file {0} announces {1} bytes, more than the {2} it may have", _fileName, total, ex.BodyCap);
                Fail(ex, "size verify failed");
                return;
            }

            bool wrongRangeStart = status == (int)HttpStatusCode.PartialContent && response.Content.Headers.ContentRange?.From is long from && from != local;
            if ((_fileSize != 0 && total + local != _fileSize) || wrongRangeStart)
            {
                DebugLog.Warning("Http file invalid File {0} size {1}, expected {2}!", _fileName, total, _fileSize);
                Fail(ex, "size verify failed");
                return;
            }

            var dest = FileUtil.ForceOpenFileStream(ex.WritePath, truncate: !resuming || restart, out var openError);
            if (dest is null)
            {
                NoteStorageFault(openError, ex.WritePath);
                Fail(ex, "open file error");
                return;
            }
            // Owned by the exchange from here on, so any failure below (or a reset) closes it.
            lock (_lock)
            {
                if (!IsCurrent(ex))
                {
                    dest.Dispose();
                    return;
                }
                ex.DestStream = dest;
            }
            if (resuming) dest.Seek(0, SeekOrigin.End);
            if (resuming && _fileCRC.Length > 0) ex.Checksum = ChecksumOfPrefix(ex.WritePath, local);
            if (resuming && _fileSha256 is { Length: > 0 }) ex.Sha256 = Sha256OfPrefix(ex.WritePath, local, out ex.Sha256Bytes);

            var body = response.Content.ReadAsStream();
            lock (_lock)
            {
                if (!IsCurrent(ex))
                {
                    body?.Dispose();
                    return;
                }
                ex.ResponseStream = body ?? throw new IOException("response without a body");
            }
            _ = ReadCallBack(ex);
        }
        catch (Exception e)
        {
            DebugLog.Error("ResCallback exception. message: {0}.", e.Message);
            Fail(ex, "response callback exception");
        }
    }

    private async Task ReadCallBack(Exchange ex)
    {
        using var readTimeout = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ex.Abort.Token, readTimeout.Token);
        try
        {
            var stream = ex.ResponseStream!;
            while (true)
            {
                readTimeout.CancelAfter(ex.Wait);
                int n;
                try
                {
                    n = await stream.ReadAsync(ex.Buffer.AsMemory(0, DEFAULT_BUFFER_SIZE), linked.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (readTimeout.IsCancellationRequested && !ex.Abort.IsCancellationRequested)
                {
                    DebugLog.Warning("Failed to download file {0}, BeginRead timeout!", _fileName);
                    Fail(ex, "read timeout");
                    return;
                }
                readTimeout.CancelAfter(Timeout.Infinite);

                lock (_lock)
                {
                    if (!IsCurrent(ex)) return;
                    if (n <= 0)
                    {
                        try
                        {
                            ex.DestStream!.Flush();
                        }
                        catch (IOException e)
                        {
                            NoteStorageFault(e, ex.WritePath);
                            Fail(ex, "read bytes exception");
                            return;
                        }
                        bool complete = bytesSize == totalBytes;
                        if (!complete)
                        {
                            // Only a response without a length ends cleanly short or long of it.
                            DebugLog.Warning("Http file {0} ended after {1} bytes, announced {2}", _fileName, bytesSize, totalBytes);
                            Volatile.Write(ref _errorMsg, "read bytes exception");
                        }
                        FinishDownload(ex, complete, "read bytes exception");
                        return;
                    }
                    long done = bytesSize + n;
                    if (done > ex.BodyCap)
                    {
                        // An endless or lying body stops at what the file may be; nothing past it is written.
                        DebugLog.Warning("Http file {0} runs past the {1} bytes it may have", _fileName, ex.BodyCap);
                        Volatile.Write(ref _errorMsg, "size verify failed");
                        FinishDownload(ex, false, "size verify failed");
                        return;
                    }
                    if (BelowRateFloor(ex, n))
                    {
                        DebugLog.Warning("Failed to download file {0}, slower than {1} bytes a second!", _fileName, UpdateSettings.DownloadRateFloorBytesPerSecond);
                        Volatile.Write(ref _errorMsg, "read timeout");
                        FinishDownload(ex, false, "read timeout");
                        return;
                    }
                    try
                    {
                        ex.DestStream!.Write(ex.Buffer, 0, n);
                    }
                    catch (IOException e)
                    {
                        NoteStorageFault(e, ex.WritePath);
                        Fail(ex, "read bytes exception");
                        return;
                    }
                    ex.Checksum?.Append(ex.Buffer.AsSpan(0, n));
                    if (ex.Sha256 is not null)
                    {
                        ex.Sha256.AppendData(ex.Buffer, 0, n);
                        ex.Sha256Bytes += n;
                    }
                    Volatile.Write(ref _bytesSize, done);
                    double t = ex.Clock.Elapsed.TotalSeconds;
                    if (t > 0.0001) _speed = (float)(done / 1024 / t);
                }
            }
        }
        catch (Exception e)
        {
            DebugLog.Warning("ReadCallBack EndRead exception. message: {0}.", e.Message);
            Fail(ex, "read bytes exception");
        }
    }

    // The catalogue's size bounds a resumable file; plain downloads (the catalogue itself) and entries
    // without a size have a cap of their own.
    private long BodyCap(long local)
    {
        if (_downLoadType == DownLoadType.CacheResumeFile)
            return _fileSize > 0 ? _fileSize - local : Math.Max(0, FileToCRC32.MaxFileLength - local);
        return UpdateSettings.DocumentSizeCapBytes;
    }

    // A transfer trickling below the floor for a whole wait period is as good as stalled: the
    // per-read wait alone lets one byte every few seconds keep it "loading" for ever.
    private static bool BelowRateFloor(Exchange ex, int n)
    {
        long now = ex.Clock.ElapsedMilliseconds;
        ex.RateWindowBytes += n;
        long span = now - ex.RateWindowStart;
        if (span < ex.Wait) return false;
        bool slow = ex.RateWindowBytes * 1000L < (long)UpdateSettings.DownloadRateFloorBytesPerSecond * span;
        ex.RateWindowStart = now;
        ex.RateWindowBytes = 0;
        return slow;
    }

    // ---- finishing (under the lock; the first finish of the current exchange wins) ----

    private bool IsCurrent(Exchange ex) => ReferenceEquals(_exchange, ex) && !ex.Finished;

    // Kept partial files resume across launches; one that was not a prefix of this file (an older
    // version of it, damaged bytes) fails the check once the file is complete. It is dropped and the
    // file fetched once more from byte 0 in the same attempt. Under the lock.
    private bool CanRestartFromZero() => Volatile.Read(ref _localBytes) > 0 && !_restartedFromZero;

    private void RestartFromZero(Exchange ex, string check)
    {
        ex.Sha256?.Dispose();
        FileUtil.DeleteFile(_fileLocalCache);
        DebugLog.Warning("Finish download {0} check failed {1} after resuming; fetching it again from 0", check, _fileName);
        _restartedFromZero = true;
        _downLoadState = DownloadState.Init;
        ThreadPool.UnsafeQueueUserWorkItem(static state => state.self.Download(state.ticket), (self: this, ticket: _startTicket), preferLocal: false);
    }

    /// <summary>Records (and logs, with the cause) a failure of the data folder rather than of the network.</summary>
    private void NoteStorageFault(Exception? error, string path)
    {
        var fault = StorageErrors.Classify(error);
        if (fault == StorageFault.None) return;
        _storageFault = fault;
        BaseLogger.LogWarningFormat("Download of {0}: {1} cannot be written ({2}): {3}", _fileName, path, fault, error!.Message);
    }

    private void Fail(Exchange ex, string message)
    {
        lock (_lock)
        {
            if (!IsCurrent(ex) || _downLoadState != DownloadState.Loading) return;
            Volatile.Write(ref _errorMsg, message);
            FinishDownload(ex, false, message);
        }
    }

    /// <param name="failureText">What the calling step reports when the finishing work itself fails.</param>
    private void FinishDownload(Exchange ex, bool tmpSuccess, string failureText)
    {
        lock (_lock)
        {
            if (!IsCurrent(ex) || _downLoadState != DownloadState.Loading) return;
            // Marked first: closing the streams can complete pending reads inline on this thread.
            ex.Finished = true;
            bool outcome = tmpSuccess;
            try
            {
                Close(ex);
                if (_downLoadType == DownLoadType.CacheResumeFile)
                {
                    if (tmpSuccess)
                    {
                        bool signedMismatch = _fileSha256 is not null && Sha256Text(ex) != _fileSha256;
                        if (signedMismatch && CanRestartFromZero())
                        {
                            RestartFromZero(ex, "sha256");
                            return;
                        }
                        if (signedMismatch)
                        {
                            // Signed content that does not match its list: whoever changed it on the way gets nothing in.
                            FileUtil.DeleteFile(_fileLocalCache);
                            Volatile.Write(ref _errorMsg, "sha256 verify failed");
                            BaseLogger.LogErrorFormat("Refused {0}: its SHA-256 differs from the signed file list (the content was changed on its way)", _fileName);
                            outcome = false;
                        }
                        else if (_fileCRC.Length > 0)
                        {
                            if (ChecksumText(ex) == _fileCRC)
                            {
                                FileUtil.MoveFile(_fileLocalCache, _savePath);
                                DebugLog.Info("Finish download success file {0}", _fileName);
                            }
                            else if (CanRestartFromZero())
                            {
                                RestartFromZero(ex, "crc");
                                return;
                            }
                            else
                            {
                                FileUtil.DeleteFile(_fileLocalCache);
                                Volatile.Write(ref _errorMsg, "crc verify failed");
                                DebugLog.Warning("Finish download crc check failed {0}", _fileName);
                                outcome = false;
                            }
                        }
                        else
                        {
                            FileUtil.MoveFile(_fileLocalCache, _savePath);
                        }
                    }
                    else if (ex.DeletePartialOnFailure)
                    {
                        FileUtil.DeleteFile(_fileLocalCache);
                    }
                }
                else if (ex.WritePath.Length > 0)
                {
                    if (tmpSuccess) FileUtil.MoveFile(ex.WritePath, _savePath);
                    else FileUtil.DeleteFile(ex.WritePath);
                }
            }
            catch (Exception e)
            {
                DebugLog.Warning("Finish download of {0} failed: {1}", _fileName, e.Message);
                NoteStorageFault(e, _savePath);
                Volatile.Write(ref _errorMsg, failureText);
                outcome = false;
            }
            ex.Sha256?.Dispose();
            _isSuccess = outcome;
            _downLoadState = DownloadState.Finished;
        }
    }

    /// <summary>
    /// The partial file's checksum text: from the bytes as they were written when that was possible,
    /// else by reading the file (the same value either way; "-" from 50 MiB on).
    /// </summary>
    private string ChecksumText(Exchange ex)
    {
        long length = localByteSize;
        if (ex.Checksum is null || length >= FileToCRC32.MaxFileLength || length != FileUtil.GetFileBytesSize(_fileLocalCache))
            return FileToCRC32.GetFileCRC32(_fileLocalCache);
        return FileToCRC32.ToText(ex.Checksum.GetCurrentHashAsUInt32());
    }

    // From the bytes as they were written when they cover the whole partial file, else by reading it.
    private string Sha256Text(Exchange ex)
    {
        if (ex.Sha256 is not null && ex.Sha256Bytes == FileUtil.GetFileBytesSize(_fileLocalCache))
            return Convert.ToHexStringLower(ex.Sha256.GetHashAndReset());
        try
        {
            return SignedFileList.Sha256OfFile(_fileLocalCache);
        }
        catch (Exception e) when (FileUtil.IsFileError(e))
        {
            return "";
        }
    }

    /// <summary>A running SHA-256 over the first <paramref name="length"/> bytes of the file; null when it cannot be read.</summary>
    private static System.Security.Cryptography.IncrementalHash? Sha256OfPrefix(string path, long length, out long hashed)
    {
        hashed = 0;
        var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        if (length == 0) return hash;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(DEFAULT_BUFFER_SIZE);
            try
            {
                while (hashed < length)
                {
                    int n = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, length - hashed));
                    if (n <= 0) { hash.Dispose(); return null; }
                    hash.AppendData(buffer, 0, n);
                    hashed += n;
                }
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            }
            return hash;
        }
        catch (Exception e) when (FileUtil.IsFileError(e))
        {
            hash.Dispose();
            return null;
        }
    }

    /// <summary>A running CRC-32 over the first <paramref name="length"/> bytes of the file; null when it cannot be read.</summary>
    private static System.IO.Hashing.Crc32? ChecksumOfPrefix(string path, long length)
    {
        var crc = new System.IO.Hashing.Crc32();
        if (length == 0) return crc;
        if (length >= FileToCRC32.MaxFileLength) return null;
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(DEFAULT_BUFFER_SIZE);
            try
            {
                long offset = 0;
                while (offset < length)
                {
                    int n = RandomAccess.Read(handle, buffer.AsSpan(0, (int)Math.Min(buffer.Length, length - offset)), offset);
                    if (n <= 0) return null;
                    crc.Append(buffer.AsSpan(0, n));
                    offset += n;
                }
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            }
            return crc;
        }
        catch (Exception e) when (FileUtil.IsFileError(e))
        {
            return null;
        }
    }

    private static void Close(Exchange ex)
    {
        try { ex.Abort.Cancel(); } catch (AggregateException) { }
        ex.ResponseStream?.Dispose();
        ex.Response?.Dispose();
        ex.Request?.Dispose();
        ex.DestStream?.Dispose();
        ex.ResponseTimeout?.Dispose();
    }

    private static void Abandon(Exchange ex)
    {
        ex.Finished = true;
        try
        {
            Close(ex);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            AllowAutoRedirect = true,
            ConnectTimeout = Timeout.InfiniteTimeSpan,
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
