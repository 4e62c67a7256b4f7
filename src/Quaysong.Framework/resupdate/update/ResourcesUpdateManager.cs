using System.Collections;
using System.Globalization;
using System.Text.Json;
using GameCore;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.Networking;

namespace ResUpdate;

/// <summary>
/// The hot update of the resources at start-up: version document, package check, catalogue, the files
/// to fetch (new catalogue against the packaged catalogue and the data folder), clean-up, the offer,
/// the downloads with progress. Files named "twopacket" form a second packet fetched later on request,
/// retried automatically. Every step is reported to one listener through the main-thread queue; after a
/// finishing event nothing more of that pass reaches it. Main thread only.
/// </summary>
public sealed class ResourcesUpdateManager : FerroxSingleton<ResourcesUpdateManager>
{
    public const string MultiLanguagePref = "multi_language";

    private Action<bool, ResourcesUpdateState, object?>? resourcsUpdateAction;
    private readonly List<ResourceFile> downLoadFilesOrder = new();
    private readonly Dictionary<string, ResourceFile> downLoadFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> progressInfo = new(StringComparer.Ordinal);
    private readonly ResUpdateProgress progress = new();
    private string downLoadURL = string.Empty;
    private string? localVersion;
    private string? sdkLodingUrl;
    private DateTime startTime;
    private readonly ResUpdateProgress progressTwo = new();
    private readonly Dictionary<string, long> progressInfoTwo = new(StringComparer.Ordinal);
    private readonly List<ResourceFile> downLoadFilesTwoOrder = new();
    private readonly Dictionary<string, ResourceFile> downLoadFilesTwo = new(StringComparer.Ordinal);

    // Each pass has a number: events and download callbacks of an older pass are dropped.
    private int _pass;

    // What the data folder did wrong in this pass, if anything: the failure events carry it so the
    // player is told about the storage rather than the network.
    private StorageFault _storageFault;

    // Files whose download an older pass still runs: the scheduler ignores a second request for a
    // queued name, so the current pass either takes that download over (null: same file, same
    // checksum) or queues its own once the old one ends.
    private readonly Dictionary<string, Action?> _handOver = new(StringComparer.Ordinal);
    private int _deliveredFinishPass = -1;

    // The second packet downloads in runs (one per BeginDownLoadTwo), each of retry cycles. A cycle has
    // a number: a new pass or a new run makes the cycles before it stale, and their callbacks no longer
    // count (the newer list wins). Files of a stale cycle still downloading are queued again when they end.
    private bool _twoRunning;
    private int _twoCycle;
    private int _twoRetries;
    private readonly Dictionary<string, Action> _twoRequeue = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _twoFailures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _twoGivenUp = new(StringComparer.Ordinal);
    private readonly HashSet<string> _twoFailedThisCycle = new(StringComparer.Ordinal);

    /// <summary>Failed attempts after which a second-packet file is given up for the rest of the run.</summary>
    public const int SecondPacketMaxAttempts = 8;

    /// <summary>Pause before the first retry cycle of the second packet; it doubles up to <see cref="SecondPacketMaxPauseSeconds"/>.</summary>
    public const float SecondPacketFirstPauseSeconds = 2f;

    public const float SecondPacketMaxPauseSeconds = 300f;

    /// <summary>Progress of the main list (the same object travels with every progress event).</summary>
    public ResUpdateProgress Progress => progress;

    /// <summary>Progress of the second packet.</summary>
    public ResUpdateProgress ProgressTwo => progressTwo;

    /// <summary>Resource base URL of the current pass.</summary>
    public string DownLoadURL => downLoadURL;

    /// <summary>Files of this pass still to download, in catalogue order.</summary>
    public IReadOnlyList<ResourceFile> DownLoadFiles => downLoadFilesOrder;

    /// <summary>The second packet's files, in catalogue order.</summary>
    public IReadOnlyList<ResourceFile> DownLoadFilesTwo => downLoadFilesTwoOrder;

    // ---- entry points ----

    /// <summary>Starts a pass with the installed version and the listener of its events.</summary>
    public void BeginUpdate(string? localVersion, Action<bool, ResourcesUpdateState, object?>? resourcsUpdateAction)
    {
        _pass++;
        _handOver.Clear();
        _storageFault = StorageFault.None;
        EndTwoRun();
        this.localVersion = localVersion;
        this.resourcsUpdateAction = resourcsUpdateAction;
        ClearMain();
        ClearTwo();
        progress.Reset();
        StartCoroutine(GetGameVersion(_pass));
    }

    /// <summary>
    /// Starts a run of the second packet's download (no prompt, no event). Failed files are retried in
    /// later cycles after a growing pause; a file that fails <see cref="SecondPacketMaxAttempts"/> times
    /// is given up for this run and stays counted as failed.
    /// </summary>
    public void BeginDownLoadTwo()
    {
        if (_twoRunning)
        {
            BaseLogger.LogWarning("second packet download already running");
            return;
        }
        _twoFailures.Clear();
        _twoGivenUp.Clear();
        _twoRetries = 0;
        StartTwoCycle();
    }

    private void StartTwoCycle()
    {
        int cycle = ++_twoCycle;
        _twoFailedThisCycle.Clear();
        progressTwo.Reset();
        progressTwo.TotalNum = downLoadFilesTwoOrder.Count;
        progressInfoTwo.Clear();
        long total = 0;
        foreach (var f in downLoadFilesTwoOrder) total += f.size;
        progressTwo.TotalSize = total;
        progressTwo.FailedNum = downLoadFilesTwoOrder.Count(f => _twoGivenUp.Contains(f.fileName));
        if (downLoadFilesTwoOrder.Count == progressTwo.FailedNum)
        {
            _twoRunning = false;
            return;
        }

        _twoRunning = true;
        var scheduler = ResourceDownloadManager.Instance;
        foreach (var f in downLoadFilesTwoOrder.ToArray())
        {
            if (_twoGivenUp.Contains(f.fileName)) continue;
            Action queue = () => scheduler.StartDownload(f.fileName, downLoadURL, "", f.size, f.crc,
                (name, p) => { if (cycle == _twoCycle) OnDownLoadFileProgressTwo(name, p); },
                (name, ok) => OnDownLoadFileFinishTwo(cycle, name, ok));
            // A stale cycle's download of the same file is still queued: the scheduler would ignore a second request.
            if (scheduler.FindInDownLoadList(f.fileName) >= 0) _twoRequeue[f.fileName] = queue;
            else queue();
        }
    }

    /// <summary>Makes the running cycle stale (a new pass recomputes the list).</summary>
    private void EndTwoRun()
    {
        _twoCycle++;
        _twoRunning = false;
        _twoRequeue.Clear();
    }

    /// <summary>The second packet's progress fraction; 1.01 when done without failure (or never started).</summary>
    public float OnDownLoadFileProgressTwo()
    {
        var p = progressTwo;
        if (p.SuccessNum + p.FailedNum == p.TotalNum && p.FailedNum == 0) return 1.01f;
        if (p.TotalSize > 0) return (float)p.Size / p.TotalSize;
        if (p.TotalNum > 0) return (float)p.SuccessNum / p.TotalNum;
        return 0f;
    }

    /// <summary>Whether a run of the second packet is downloading or waiting to retry.</summary>
    public bool IsDownLoadingTwo => _twoRunning;

    /// <summary>Number of files in the second packet.</summary>
    public float OnDownLoadFileCountTwo() => downLoadFilesTwoOrder.Count;

    /// <summary>True when the argument is true or the device is not on a carrier data network.</summary>
    public bool IsNetWorkReachable(bool allowDownLoadFromNoWifi) =>
        allowDownLoadFromNoWifi || Application.networkAccess != NetworkAccess.CarrierData;

    // ---- the pass ----

    private IEnumerator GetGameVersion(int pass)
    {
        SetResourcesUpdateState(false, ResourcesUpdateState.GetGameConfigs, null);
        ContentSignature.WarnIfUnchecked();
        if (!AppConst.isUpdate)
        {
            UpdateSuccess();
            yield break;
        }

        var versions = VersionManager.Instance;
        downLoadURL = versions.GetVersionInfo("resUrl") + versions.GetVersionInfo("packageVersion") + "/" + AppConst.PlatformPath + "/";
        string address = downLoadURL + "version.txt" + "?t=" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
        BaseLogger.Log("Download_Resouces_Url:" + address);

        // While the version document is on its way, ready the download path on a worker thread.
        DownloadWarmUp.Start();
        using var request = WebRequest.Get(address);
        request.SetRequestHeader("Cache-Control", "no-cache");
        // A version server that never answers must still end the pass.
        request.timeout = Math.Max(1, (UpdateSettings.DownloadWaitMilliseconds + 999) / 1000);
        request.maxResponseBytes = UpdateSettings.DocumentSizeCapBytes;
        yield return request.SendRequest();
        if (pass != _pass) yield break;

        if (request.result == WebRequestResult.ConnectionError)
        {
            BaseLogger.Log("Download_Resouces_Url:Loss" + address);
            SetResourcesUpdateState(true, ResourcesUpdateState.GetGameConfigsFailed, null);
            yield break;
        }

        string body = request.responseBody?.text ?? string.Empty;
        BaseLogger.Log(body);
        if (request.responseCode is < 200 or > 299)
        {
            // A maintenance page (a 503 with a JSON body, say) is no version document: the player may retry.
            BaseLogger.LogWarningFormat("Download_Resouces_Url: the server answered {0}", request.responseCode);
            SetResourcesUpdateState(true, ResourcesUpdateState.GetGameConfigsFailed, null);
            yield break;
        }
        var remote = ParseVersionDocument(body);
        if (remote is null)
        {
            SetResourcesUpdateState(true, ResourcesUpdateState.GetGameConfigsFailed, null);
            yield break;
        }

        if (VersionManager.CheckPackageVersionSame(remote.GetInfo("packageVersion")))
        {
            string? v = remote.GetInfo("version");
            BaseLogger.LogFormat("ResUpdate=====>InitDownLoadURL,Version:{0},loadVersion:{1}", v, localVersion);
            BaseLogger.LogFormat("Version Compare result:{0}", VersionManager.VersionCompare(v, localVersion));
            localVersion = v;
            sdkLodingUrl = remote.GetInfo("sdkLodingUrl");
            BaseLogger.LogFormat("vertion_txt {0}", localVersion);
            DownLoadVersionFiles(pass);
        }
        else
        {
            string? upApkUrl = remote.GetInfo("upAPKurl");
            BaseLogger.Log("upApkUrl" + upApkUrl);
            if (!string.IsNullOrEmpty(upApkUrl)) Application.OpenURL(upApkUrl);
            SetResourcesUpdateState(true, ResourcesUpdateState.OldPackageNeedChange, null);
        }
    }

    /// <summary>The remote version document, or null when the body is not a readable JSON object.</summary>
    internal static GameLogic.Version? ParseVersionDocument(string body)
    {
        var version = new GameLogic.Version(body);
        return version.info is null ? null : version;
    }

    private void DownLoadVersionFiles(int pass)
    {
        SetResourcesUpdateState(false, ResourcesUpdateState.DownLoadVersionFiles, null);
        QueueForPass(UpdateConfigs.FILES, adoptable: null, () =>
            ResourceDownloadManager.Instance.StartDownload(UpdateConfigs.FILES, downLoadURL, "", null,
                (fileName, ok) => DownLoadVersionFilesFinishCallBack(pass, fileName, ok)));
    }

    private void DownLoadVersionFilesFinishCallBack(int pass, string fileName, bool isSuccess)
    {
        if (pass != _pass) { StaleFinish(fileName, isSuccess); return; }
        BaseLogger.LogFormat("ResUpdate=====>DownLoadVersionFilesFinishCallBack,FileName:{0},IsSuccess:{1}", fileName, isSuccess ? "True" : "False");
        if (!isSuccess) NoteStorageFault(fileName);
        if (isSuccess && ContentSignature.Required)
        {
            // Signed content: the list comes next, and nothing is computed before it verified.
            ContentSignature.Current = null;
            QueueForPass(SignedFileList.FileName, adoptable: null, () =>
                ResourceDownloadManager.Instance.StartDownload(SignedFileList.FileName, downLoadURL, "", null,
                    (name, ok) => SignedListFinishCallBack(pass, name, ok)));
            return;
        }
        if (isSuccess) StartCoroutine(CalculateDownLoadFiles(pass));
        else SetResourcesUpdateState(false, ResourcesUpdateState.DownLoadVersionFilesFailed, StorageFaultParam());
    }

    private void SignedListFinishCallBack(int pass, string fileName, bool isSuccess)
    {
        if (pass != _pass) { StaleFinish(fileName, isSuccess); return; }
        string? problem = isSuccess ? VerifySignedList() : "it could not be downloaded";
        if (!isSuccess) NoteStorageFault(fileName);
        if (problem is not null)
        {
            BaseLogger.LogError("ResUpdate=====>the content is refused: the signed file list " + problem);
            SetResourcesUpdateState(false, ResourcesUpdateState.DownLoadVersionFilesFailed, StorageFaultParam());
            return;
        }
        StartCoroutine(CalculateDownLoadFiles(pass));
    }

    // The list must carry the content key's signature and vouch for the catalogue just downloaded.
    private static string? VerifySignedList()
    {
        using var key = ContentSignature.PublicKey();
        if (key is null) return "cannot be checked without a public key";
        byte[] data;
        string catalogue = UpdateConfigs.PersistentDataPath + UpdateConfigs.FILES;
        string sha;
        try
        {
            data = File.ReadAllBytes(UpdateConfigs.PersistentDataPath + SignedFileList.FileName);
            sha = SignedFileList.Sha256OfFile(catalogue);
        }
        catch (Exception e) when (FileUtil.IsFileError(e))
        {
            return "or the catalogue cannot be read: " + e.Message;
        }
        if (!SignedFileList.TryVerify(data, key, out var list, out var problem)) return "does not verify: " + problem;
        if (list!.Find(UpdateConfigs.FILES) is not { } entry || entry.Sha256 != sha)
        {
            // Not the catalogue the list was signed with: it must not decide what is fetched.
            FileUtil.DeleteFile(catalogue);
            return "does not vouch for the downloaded catalogue " + UpdateConfigs.FILES;
        }
        ContentSignature.Current = list;
        return null;
    }

    /// <summary>
    /// Works out the two download lists, cleans up and offers the download; an unusable catalogue
    /// fails the catalogue step. The data folder is scanned on a worker thread while frames go on.
    /// </summary>
    private IEnumerator CalculateDownLoadFiles(int pass)
    {
        DebugLog.Info("ResUpdate=====>CalculateDownLoadFiles");
        var newFiles = ResourceLists.GetNewResourceFiles();
        if (newFiles is null)
        {
            BaseLogger.LogError("downloaded catalogue " + UpdateConfigs.FILES + " cannot be opened");
            SetResourcesUpdateState(false, ResourcesUpdateState.DownLoadVersionFilesFailed, StorageFaultParam());
            yield break;
        }
        if (FindRepeatedName(newFiles) is string repeated)
        {
            BaseLogger.LogError("downloaded catalogue lists " + repeated + " more than once");
            SetResourcesUpdateState(false, ResourcesUpdateState.DownLoadVersionFilesFailed, StorageFaultParam());
            yield break;
        }
        var streamFiles = ResourceLists.GetStreamResourceFiles();
        DebugLog.Info("ResUpdate=====>GetPersistentDataResourcesFiles");
        var scan = ResourceLists.ScanPersistentDataAsync();
        while (!scan.IsCompleted) yield return null;
        if (pass != _pass) yield break;
        if (scan.Exception is { } failure)
        {
            BaseLogger.LogError("data folder scan failed: " + failure.GetBaseException().Message);
            SetResourcesUpdateState(false, ResourcesUpdateState.DownLoadVersionFilesFailed, StorageFaultParam());
            yield break;
        }
        var persistent = new ResourceFileIndex(scan.Result.Files);
        var stream = streamFiles is null ? null : new ResourceFileIndex(streamFiles);

        int language = MultiLanguageHelper.LanguageIndex(PrefsStore.GetInt(MultiLanguagePref, AppConst.originLan));
        MultiLanguageHelper.MultiLanguageDictionary.TryGetValue(language, out var languageRow);

        foreach (var newFile in newFiles)
        {
            if (IsFilesCatalogBundle(newFile.fileName)) continue;

            string? parent = ResourcePaths.ParentFolderName(newFile.fileName);
            if (parent is not null && parent.Contains("artfont_", StringComparison.Ordinal)
                && languageRow is not null && languageRow.DirName != parent)
                continue;

            if (!SafeResourcePath.IsSafe(newFile.fileName))
            {
                // Never looked up, compared or deleted; the downloader refuses it, so it counts as failed.
                BaseLogger.LogErrorFormat("Refused catalogue entry outside the data folder: {0}", newFile.fileName);
                AddNeeded(newFile, null, null);
                continue;
            }

            var streamFile = stream?.Take(newFile.fileName);
            var persistentFile = persistent.Take(newFile.fileName);
            // The scan has just found every file it lists: no second look at the disk per entry.
            if (!CheckNeedDownLoad(newFile, streamFile, persistentFile, persistentFile is not null)) continue;
            AddNeeded(newFile, streamFile, persistentFile);
        }
        progress.TotalNum = downLoadFilesOrder.Count;

        DeleteUnUseFiles(persistent.Remaining());
        BeginDownLoad(false);
    }

    private void AddNeeded(ResourceFile newFile, ResourceFile? streamFile, ResourceFile? persistentFile)
    {
        if (ResourcePaths.IsTwoPacket(newFile.fileName))
        {
            BaseLogger.LogFormat("TwoPacket--NeedDownLoad====>FileName:{3}:[NewFile.CRC:{0}],[StreamFile.CRC:{1}],[PersistentFile.CRC:{2}]",
                newFile.crc, streamFile?.crc ?? "Null", persistentFile?.crc ?? "Null", newFile.fileName);
            progressTwo.TotalSize += newFile.size;
            if (downLoadFilesTwo.TryAdd(newFile.fileName, newFile)) downLoadFilesTwoOrder.Add(newFile);
        }
        else
        {
            BaseLogger.Log(newFile.fileName + "__________");
            BaseLogger.LogFormat("NeedDownLoad====>FileName:{3}:[NewFile.CRC:{0}],[StreamFile.CRC:{1}],[PersistentFile.CRC:{2}]",
                newFile.crc, streamFile?.crc ?? "Null", persistentFile?.crc ?? "Null", newFile.fileName);
            progress.TotalSize += newFile.size;
            if (downLoadFiles.TryAdd(newFile.fileName, newFile)) downLoadFilesOrder.Add(newFile);
        }
    }

    private static string? FindRepeatedName(List<ResourceFile> files)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in files)
            if (!seen.Add(f.fileName)) return f.fileName;
        return null;
    }

    /// <summary>
    /// Whether the new entry must be fetched, given the packaged and the data-folder entries (checksums
    /// compared as texts). A data-folder copy that differs while the packaged one matches is deleted.
    /// </summary>
    public bool CheckNeedDownLoad(ResourceFile newFile, ResourceFile? streamFile, ResourceFile? persistentFile)
    {
        bool present = persistentFile is not null && File.Exists(Path.Combine(UpdateConfigs.PersistentDataPath, persistentFile.fileName));
        return CheckNeedDownLoad(newFile, streamFile, persistentFile, present);
    }

    /// <summary>As above, with whether the data-folder copy exists already known (a scan's entry).</summary>
    internal bool CheckNeedDownLoad(ResourceFile newFile, ResourceFile? streamFile, ResourceFile? persistentFile, bool persistentPresent)
    {
        string? persistentPath = persistentFile is null ? null : Path.Combine(UpdateConfigs.PersistentDataPath, persistentFile.fileName);
        persistentPresent &= persistentPath is not null;
        if (streamFile is not null)
        {
            if (persistentPresent)
            {
                if (newFile.crc == persistentFile!.crc) return false;
                if (newFile.crc == streamFile.crc)
                {
                    if (SafeResourcePath.IsSafe(persistentFile.fileName)) FileUtil.DeleteFile(persistentPath!);
                    return false;
                }
                return true;
            }
            return newFile.crc != streamFile.crc;
        }
        if (persistentPresent) return newFile.crc != persistentFile!.crc;
        return true;
    }

    /// <summary>Deletes the leftover partial downloads and bundles the new catalogue no longer lists.</summary>
    private void DeleteUnUseFiles(List<ResourceFile> remaining)
    {
        DebugLog.Info("ResUpdate=====>DeleteUnUseFiles,Count:{0}", remaining.Count);
        foreach (var f in remaining)
        {
            string name = f.fileName;
            if (string.IsNullOrEmpty(name) || IsFilesCatalogBundle(name)) continue;
            if (name.EndsWith("version.txt", StringComparison.OrdinalIgnoreCase)) continue;
            if (!name.EndsWith(UpdateConfigs.TMP_SUFFIX, StringComparison.OrdinalIgnoreCase)
                && !name.EndsWith(".ferrox", StringComparison.OrdinalIgnoreCase)) continue;
            if (!SafeResourcePath.IsSafe(name)) continue;
            if (name.EndsWith(UpdateConfigs.TMP_SUFFIX, StringComparison.OrdinalIgnoreCase) && IsWantedPartial(name[..^UpdateConfigs.TMP_SUFFIX.Length])) continue;
            FileUtil.DeleteFile(Path.Combine(UpdateConfigs.PersistentDataPath, name));
        }
    }

    /// <summary>
    /// A partial download is kept when its file is still to be fetched (by this pass or by the second
    /// packet), so an interrupted file resumes across launches and network drops; the partial of a
    /// download still running (an older pass's, which this pass takes over) is in use.
    /// </summary>
    private bool IsWantedPartial(string fileName) =>
        downLoadFiles.ContainsKey(fileName) || downLoadFilesTwo.ContainsKey(fileName)
        || ResourceDownloadManager.Instance.FindInDownLoadList(fileName) >= 0;

    /// <summary>Offers the download to the listener, or ends the pass at once when nothing is needed.</summary>
    private void BeginDownLoad(bool allowDownLoadFromNoWifi)
    {
        if (downLoadFilesOrder.Count == 0)
        {
            UpdateSuccess();
            return;
        }
        int pass = _pass;
        Action start = () => StartDownLoad(pass);
        var state = IsNetWorkReachable(allowDownLoadFromNoWifi) ? ResourcesUpdateState.DownLoadWithWifi : ResourcesUpdateState.DownLoadFromNoWifi;
        SetResourcesUpdateState(false, state, new object[] { progress.TotalSize, start });
    }

    /// <summary>The offer's start action: queue every file of the main list.</summary>
    private void StartDownLoad(int pass)
    {
        if (pass != _pass) return;
        startTime = DateTime.Now;
        progressInfo.Clear();
        // Size is kept as the running sum of progressInfo, so it empties with it.
        progress.Size = 0;
        var scheduler = ResourceDownloadManager.Instance;
        foreach (var f in downLoadFilesOrder.ToArray())
        {
            QueueForPass(f.fileName, f, () => scheduler.StartDownload(f.fileName, downLoadURL, "", f.size, f.crc,
                (name, p) => { if (pass == _pass) OnDownLoadFileProgress(name, p); else StaleProgress(name, p); },
                (name, ok) => { if (pass == _pass) OnDownLoadFileFinish(name, ok); else StaleFinish(name, ok); }));
        }
    }

    /// <summary>Queues a download for the current pass, or arranges to take over an older pass's download of the same file.</summary>
    private void QueueForPass(string file, ResourceFile? adoptable, Action queue)
    {
        var scheduler = ResourceDownloadManager.Instance;
        int index = scheduler.FindInDownLoadList(file);
        if (index < 0)
        {
            queue();
            return;
        }
        var running = scheduler.Queue[index];
        bool same = adoptable is not null && running.downLoadType == DownLoadType.CacheResumeFile
            && running.fileSize == adoptable.size && running.fileCRC == adoptable.crc;
        _handOver[file] = same ? null : queue;
    }

    private void StaleProgress(string fileName, DownLoadProgress p)
    {
        if (_handOver.TryGetValue(fileName, out var requeue) && requeue is null) OnDownLoadFileProgress(fileName, p);
    }

    private void StaleFinish(string fileName, bool ok)
    {
        if (!_handOver.Remove(fileName, out var requeue)) return;
        if (requeue is null) OnDownLoadFileFinish(fileName, ok);
        else requeue();
    }

    private void OnDownLoadFileProgress(string fileName, DownLoadProgress p)
    {
        progressInfo.TryGetValue(fileName, out long old);
        progressInfo[fileName] = p.Size;
        progress.Size += p.Size - old;
        double t = (DateTime.Now - startTime).TotalSeconds;
        if (t > 0.0001) progress.LoadSpeed = (float)(progress.Size / 1024 / t);
        SetResourcesUpdateState(false, ResourcesUpdateState.UpdateResourcesProgress, progress);
    }

    private void OnDownLoadFileFinish(string fileName, bool ok)
    {
        if (downLoadFiles.Remove(fileName, out var entry)) downLoadFilesOrder.Remove(entry);
        if (ok) progress.SuccessNum++;
        else
        {
            progress.FailedNum++;
            NoteStorageFault(fileName);
        }
        if (progress.SuccessNum + progress.FailedNum != progress.TotalNum) return;
        if (progress.FailedNum == 0)
        {
            UpdateSuccess();
        }
        else
        {
            BaseLogger.LogError("load fail===============" + fileName);
            SetResourcesUpdateState(true, ResourcesUpdateState.UpdateResourcesFailed, StorageFaultParam());
        }
    }

    private void NoteStorageFault(string fileName)
    {
        var fault = ResourceDownloadManager.Instance.StorageFaultOf(fileName);
        // A full disk says more than a refused folder (freeing space is what helps).
        if (fault == StorageFault.Full || (fault == StorageFault.NotWritable && _storageFault == StorageFault.None)) _storageFault = fault;
    }

    /// <summary>The parameter of a failure event: the <see cref="StorageFault"/> when the data folder was at fault, else none.</summary>
    private object? StorageFaultParam() => _storageFault == StorageFault.None ? null : _storageFault;

    private void UpdateSuccess() =>
        SetResourcesUpdateState(true, ResourcesUpdateState.Success, new VersionPar { version = localVersion, sdkLodingUrl = sdkLodingUrl });

    // ---- second packet ----

    private void OnDownLoadFileProgressTwo(string fileName, DownLoadProgress p)
    {
        progressInfoTwo.TryGetValue(fileName, out long old);
        progressInfoTwo[fileName] = p.Size;
        progressTwo.Size += p.Size - old;
    }

    private void OnDownLoadFileFinishTwo(int cycle, string fileName, bool ok)
    {
        if (cycle != _twoCycle)
        {
            if (_twoRequeue.Remove(fileName, out var queue)) queue();
            return;
        }
        if (ok) progressTwo.SuccessNum++;
        else
        {
            progressTwo.FailedNum++;
            _twoFailures[fileName] = _twoFailures.GetValueOrDefault(fileName) + 1;
            _twoFailedThisCycle.Add(fileName);
        }
        BaseLogger.Log(fileName + (ok ? "下载成功" : "下载失败"));
        if (progressTwo.SuccessNum + progressTwo.FailedNum != progressTwo.TotalNum) return;
        if (progressTwo.FailedNum > 0)
        {
            GiveUpExhaustedFiles();
            // Only given-up files left: the list is rebuilt at once and the run ends there.
            if (_twoFailedThisCycle.All(_twoGivenUp.Contains)) RepeatDownLoadTwo();
            else StartCoroutine(RetryTwoAfterPause(_twoCycle, fileName));
        }
        else
        {
            _twoRunning = false;
            ClearTwo();
            BaseLogger.Log("TwoAllload 成功===============" + fileName);
        }
    }

    /// <summary>Files that failed every attempt of this run: logged once and not asked for again in it.</summary>
    private void GiveUpExhaustedFiles()
    {
        foreach (var (name, failures) in _twoFailures)
        {
            if (failures < SecondPacketMaxAttempts || !_twoGivenUp.Add(name)) continue;
            BaseLogger.LogError("Twoload fail===============" + name);
        }
    }

    private IEnumerator RetryTwoAfterPause(int cycle, string lastFile)
    {
        float pause = Math.Min(SecondPacketMaxPauseSeconds, SecondPacketFirstPauseSeconds * MathF.Pow(2, Math.Min(_twoRetries, 16)));
        _twoRetries++;
        DebugLog.Info("second packet: {0} file(s) failed (last {1}); next cycle in {2} s", progressTwo.FailedNum, lastFile, pause);
        yield return new WaitRealSeconds(pause);
        if (cycle != _twoCycle) yield break;
        RepeatDownLoadTwo();
    }

    /// <summary>
    /// Rebuilds the second packet from fresh lists (no language rule) and starts the next cycle. A
    /// catalogue that cannot be read keeps the list as it was: a failed cycle, retried later.
    /// </summary>
    private void RepeatDownLoadTwo()
    {
        var newFiles = ResourceLists.GetNewResourceFiles();
        if (newFiles is null)
        {
            BaseLogger.LogWarning("second packet: the downloaded catalogue " + UpdateConfigs.FILES + " cannot be read; retried later");
            foreach (var f in downLoadFilesTwoOrder)
                if (!_twoGivenUp.Contains(f.fileName)) _twoFailures[f.fileName] = _twoFailures.GetValueOrDefault(f.fileName) + 1;
            GiveUpExhaustedFiles();
            if (downLoadFilesTwoOrder.All(f => _twoGivenUp.Contains(f.fileName))) _twoRunning = false;
            else StartCoroutine(RetryTwoAfterPause(_twoCycle, UpdateConfigs.FILES));
            return;
        }
        ClearTwo();
        var streamFiles = ResourceLists.GetStreamResourceFiles();
        var persistent = new ResourceFileIndex(ResourceLists.GetPersistentDataResourcesFiles());
        var stream = streamFiles is null ? null : new ResourceFileIndex(streamFiles);
        foreach (var newFile in newFiles)
        {
            if (IsFilesCatalogBundle(newFile.fileName)) continue;
            if (!SafeResourcePath.IsSafe(newFile.fileName))
            {
                if (!ResourcePaths.IsTwoPacket(newFile.fileName)) continue;
                if (!_twoGivenUp.Contains(newFile.fileName))
                    BaseLogger.LogErrorFormat("Refused catalogue entry outside the data folder: {0}", newFile.fileName);
                AddNeeded(newFile, null, null);
                continue;
            }
            var streamFile = stream?.Take(newFile.fileName);
            var persistentFile = persistent.Take(newFile.fileName);
            if (!CheckNeedDownLoad(newFile, streamFile, persistentFile) || !ResourcePaths.IsTwoPacket(newFile.fileName)) continue;
            AddNeeded(newFile, streamFile, persistentFile);
        }
        StartTwoCycle();
    }

    // ---- events ----

    /// <summary>Queues an event for the listener; it is delivered from the main-thread queue, never inside this call.</summary>
    private void SetResourcesUpdateState(bool isFinish, ResourcesUpdateState state, object? param)
    {
        int pass = _pass;
        ThreadManager.QueueOnMainThread(() => Deliver(pass, isFinish, state, param));
    }

    private void Deliver(int pass, bool isFinish, ResourcesUpdateState state, object? param)
    {
        if (pass != _pass || _deliveredFinishPass == pass) return;
        var listener = resourcsUpdateAction;
        if (isFinish)
        {
            // Cleared before the call, so a listener that starts a new pass keeps its new registration.
            resourcsUpdateAction = null;
            _deliveredFinishPass = pass;
        }
        listener?.Invoke(isFinish, state, param);
    }

    private void ClearMain()
    {
        downLoadFiles.Clear();
        downLoadFilesOrder.Clear();
        progressInfo.Clear();
    }

    private void ClearTwo()
    {
        downLoadFilesTwo.Clear();
        downLoadFilesTwoOrder.Clear();
    }

    // ---- path functions ----

    public static string NormalizeSlash(string? path) => ResourcePaths.NormalizeSlash(path);

    public static string ToRelativePersistentPath(string? fullPath) => ResourcePaths.ToRelativePersistentPath(fullPath);

    public static bool IsFilesCatalogBundle(string? fileName) => ResourcePaths.IsFilesCatalogBundle(fileName);

    public static List<ResourceFile> CopyResourceFileList(ResourceFiles? files) => CatalogueFile.CopyResourceFileList(files);
}
