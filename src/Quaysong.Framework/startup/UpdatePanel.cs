using System.Collections;
using System.Globalization;
using GameCore;
using Quaysong.Engine;
using Quaysong.Engine.UI;
using ResUpdate;
using SDK;

namespace GameLogic;

/// <summary>
/// The update screen. Waits until the platform side is ready, runs a resource update pass and turns
/// each state the pass reports into a text, a prompt or the next step; then loads the global
/// resources and hands over to the scripts. It owns no update logic; every text comes from the
/// texts table by key.
/// </summary>
public sealed class UpdatePanel : ScriptBehaviour
{
    /// <summary>Where the channels' loading art lives: one optional child per channel type.</summary>
    public const string LoadingScreenPath = "Canvas/LoadingScreen/";

    /// <summary>One-second waits for the platform side after which the screen gives up (12 seconds in all).</summary>
    public const int MaxWaitTime = 10;

    /// <summary>Silent restarts of a pass whose version files failed, per screen.</summary>
    public const int MaxAutoRetries = 3;

    public const string EventUpdateStarted = "开始热更";
    public const string EventUpdateFailed = "热更失败";
    public const string EventUpdateFinished = "热更结束";

    public Text? tipsText;
    public SliderCtrl? slider;
    public UpdateMsgBox? msgBox;
    public int autoRetryTimes;
    public int WaitTime;

    private bool _handedOver;

    protected override void Awake()
    {
        ShowChannelArt();
        autoRetryTimes = 0;
        if (msgBox is not null) msgBox.gameObject.SetActive(false);
        StartCoroutine(WaitForPlatform());
    }

    private void ShowChannelArt()
    {
        var channel = AppConst.ChannelType;
        if (string.IsNullOrEmpty(channel)) return;
        var art = transform.Find(LoadingScreenPath + channel);
        if (art is not null) art.gameObject.SetActive(true);
    }

    // The preference is looked at only at the start of each one-second cycle.
    private IEnumerator WaitForPlatform()
    {
        while (true)
        {
            if (PrefsStore.GetInt(GameStart.GameStartKey) == GameStart.PlatformReady)
            {
                StartResourceUpdate();
                yield break;
            }
            yield return new WaitSeconds(1f);
            if (WaitTime > MaxWaitTime)
            {
                Prompt(Localised(more_language.CONFIRM), Localised(more_language.INIT_FAILED), Application.Quit);
                yield break;
            }
            WaitTime++;
        }
    }

    private void StartResourceUpdate() => UpdateManager.Instance.UpdateResources(OnUpdateState);

    /// <summary>One state of the pass, on the main thread.</summary>
    internal void OnUpdateState(bool isFinish, ResourcesUpdateState state, object? param)
    {
        if (!IsAlive(this)) return;
        switch (state)
        {
            case ResourcesUpdateState.GetGameConfigs:
                SetTips(Localised(more_language.GET_RESOURCES_SETTINGS));
                break;
            case ResourcesUpdateState.GetGameConfigsFailed:
                Prompt(Localised(more_language.RETRY), Localised(more_language.GET_RESOURCES_VERSION_FAILED_CONFIRM_WIFI), StartResourceUpdate);
                break;
            case ResourcesUpdateState.DownLoadVersionFiles:
                SetTips(Localised(more_language.CHECK_RESOURCES_FILE));
                break;
            case ResourcesUpdateState.DownLoadVersionFilesFailed:
                if (param is StorageFault storage && storage != StorageFault.None)
                {
                    // Retrying at once cannot free space or make the folder writable: ask the player.
                    Prompt(Localised(more_language.RETRY), Localised(StorageMessage(storage)), StartResourceUpdate);
                }
                else if (autoRetryTimes < MaxAutoRetries)
                {
                    autoRetryTimes++;
                    StartResourceUpdate();
                }
                else
                {
                    Prompt(Localised(more_language.RETRY), Localised(more_language.GET_RESOURCES_SETTINGS_FAILED_CONFIRM_WIFI), StartResourceUpdate);
                }
                break;
            case ResourcesUpdateState.DownLoadFromNoWifi:
                OfferDownload(more_language.NOT_WIFI_CONFIRM, param);
                break;
            case ResourcesUpdateState.DownLoadWithWifi:
                OfferDownload(more_language.WIFI_CONFIRM, param);
                break;
            case ResourcesUpdateState.UpdateResourcesProgress:
                if (param is ResUpdateProgress progress) ShowProgress(progress);
                break;
            case ResourcesUpdateState.UpdateResourcesFailed:
                SdkCustomEvent.CustomEvent(EventUpdateFailed);
                Prompt(Localised(more_language.RETRY), Localised(param is StorageFault fault && fault != StorageFault.None
                    ? StorageMessage(fault) : more_language.DOWNlOAD_RESOURCES_FILE_FAILED_CONFIRM_WIFI), StartResourceUpdate);
                break;
            case ResourcesUpdateState.Success:
                SaveVersion(param as VersionPar);
                // The resources are final: the scripts' protocol schema is built while the global resources load.
                LuaManager.PrepareProtoSchema();
                Finish();
                SdkCustomEvent.CustomEvent(EventUpdateFinished);
                break;
            case ResourcesUpdateState.OldPackageNeedChange:
                PromptWithoutButtons(Localised(more_language.DOWNLOAD_NEWEST_APP));
                break;
        }
    }

    private static more_language StorageMessage(StorageFault fault) =>
        fault == StorageFault.Full ? more_language.NOT_ENOUGH_STORAGE : more_language.DATA_FOLDER_NOT_WRITABLE;

    private void OfferDownload(more_language message, object? param)
    {
        if (param is not object[] { Length: >= 2 } offer || offer[1] is not Action start || !TryGetBytes(offer[0], out long bytes))
        {
            BaseLogger.LogError("UpdatePanel: a download offer without its size and start action");
            return;
        }
        float megabytes = OfferMegabytes(bytes);
        Prompt(Localised(more_language.CONFIRM), Format(Localised(message), megabytes), () =>
        {
            start();
            slider?.SetValue(0f);
            SdkCustomEvent.CustomEvent(EventUpdateStarted);
        });
    }

    /// <summary>Smallest size an offer names: the texts show two decimals, and a small update must not read as 0 MB.</summary>
    public const float MinimumOfferMegabytes = 0.01f;

    /// <summary>The offer's size in megabytes; any non-empty download names at least <see cref="MinimumOfferMegabytes"/>.</summary>
    public static float OfferMegabytes(long bytes)
    {
        float megabytes = bytes / 1024f / 1024f;
        return bytes > 0 ? Math.Max(megabytes, MinimumOfferMegabytes) : megabytes;
    }

    private static bool TryGetBytes(object? size, out long bytes)
    {
        bytes = 0;
        if (size is long l) { bytes = l; return true; }
        if (size is not IConvertible) return false;
        try
        {
            bytes = Convert.ToInt64(size, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return false;
        }
    }

    private void ShowProgress(ResUpdateProgress progress)
    {
        slider?.UpdateValue(progress.Progress);
        float done = progress.SizeMB, total = progress.TotalSizeMB;
        // An update of empty files has no size to divide by; the bar shows 0 then too.
        float percent = total > 0 ? done / total * 100f : 0f;
        SetTips(Format(Localised(more_language.DOWNLOAD_PROGRESS), done, total, percent));
    }

    // A version file that cannot be written costs the next launch a check, not this player's game:
    // the files are in place, so the road goes on.
    private static void SaveVersion(VersionPar? result)
    {
        if (result is null) return;
        try
        {
            VersionManager.Instance.SaveVersion(result);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            BaseLogger.LogError("UpdatePanel: the new version could not be saved: " + e.Message);
        }
    }

    private void Finish()
    {
        SetTips(Localised(more_language.UPDATE_COMPLETE));
        slider?.SetValue(1f);
        StartCoroutine(LoadGlobalResources());
    }

    private IEnumerator LoadGlobalResources()
    {
        SetTips(Localised(more_language.RELOAD_RESOURCES));
        slider?.SetValue(0f);
        var loader = new GlobalResLoader();
        loader.LoadGlobalRes(null);
        while (!loader.IsLoadFinish)
        {
            slider?.UpdateValue(loader.Progress);
            yield return null;
        }
        slider?.SetValue(1f);
        yield return new WaitSeconds(0.1f);
        StartCoroutine(HandOver());
    }

    private IEnumerator HandOver()
    {
        yield return new WaitSeconds(0.2f);
        if (_handedOver) yield break;
        _handedOver = true;
        DestroyImmediate(gameObject);
        UpdateManager.Instance.UnLoadUpdateAsset();
        global::App.Instance.StartUp();
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) || msgBox is null) return;
        // The quit prompt covers whatever prompt was shown (an offer, a retry): cancelling it brings
        // that prompt back, or the player would be left with no way on.
        if (!_quitShown) _covered = msgBox.IsShown ? _shown : null;
        _quitShown = true;
        msgBox.Show(Localised(more_language.CANEL), Localised(more_language.CONFIRM), Localised(more_language.CONFIRM_CLOSE), choice =>
        {
            _quitShown = false;
            if (choice == UpdateMsgBox.Right)
            {
                Application.Quit();
                return;
            }
            var covered = _covered;
            _covered = null;
            covered?.Invoke();
        });
    }

    // How to show again the prompt on screen (null when none or when it was answered), and the one the
    // quit prompt covers.
    private Action? _shown;
    private Action? _covered;
    private bool _quitShown;

    /// <summary>A single-button prompt; the box hides itself before the reaction runs.</summary>
    private void Prompt(string button, string message, Action reaction) =>
        Show(() => msgBox?.Show(button, message, _ =>
        {
            _shown = null;
            reaction();
        }));

    /// <summary>The prompt without buttons (the package is too old).</summary>
    private void PromptWithoutButtons(string message) => Show(() => msgBox?.Show(message));

    private void Show(Action show)
    {
        _shown = show;
        // A state that arrives under the quit prompt waits behind it.
        if (_quitShown) _covered = show;
        else show();
    }

    private void SetTips(string text)
    {
        if (tipsText is not null) tipsText.text = text;
    }

    private static string Localised(more_language key) => SLanguageMoreLanguageMgr.Instance.GetLanguageChValBykey(key);

    private static string Format(string format, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            // A texts table with a broken placeholder still says something.
            return format;
        }
    }
}
