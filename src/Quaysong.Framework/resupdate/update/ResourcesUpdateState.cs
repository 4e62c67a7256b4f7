namespace ResUpdate;

/// <summary>Events of a resource update pass, delivered to one listener through the main-thread queue.</summary>
public enum ResourcesUpdateState
{
    /// <summary>A pass starts.</summary>
    GetGameConfigs = 0,
    /// <summary>Finishing: the version document could not be fetched or is not a JSON object.</summary>
    GetGameConfigsFailed = 1,
    /// <summary>The catalogue download starts.</summary>
    DownLoadVersionFiles = 2,
    /// <summary>The catalogue could not be downloaded or opened (not finishing: the listener may start a new pass).</summary>
    DownLoadVersionFilesFailed = 3,
    /// <summary>Files are to be downloaded on a carrier data network; parameter [total bytes, start action].</summary>
    DownLoadFromNoWifi = 4,
    /// <summary>Files are to be downloaded; parameter [total bytes, start action].</summary>
    DownLoadWithWifi = 5,
    /// <summary>A running file reported progress; parameter the pass's <see cref="ResUpdateProgress"/>.</summary>
    UpdateResourcesProgress = 6,
    /// <summary>Finishing: every file finished and at least one failed.</summary>
    UpdateResourcesFailed = 7,
    /// <summary>Finishing: nothing (more) to download; parameter a <see cref="VersionPar"/>.</summary>
    Success = 8,
    /// <summary>Finishing: the resources were built for another package; its page was opened.</summary>
    OldPackageNeedChange = 9,
}
