namespace ResUpdate;

/// <summary>Events of the application update check.</summary>
public enum GameUpdateState
{
    /// <summary>The configuration request starts.</summary>
    DownLoadGameConfigs = 0,
    /// <summary>Finishing: the configuration request failed.</summary>
    DownLoadGameConfigsFailed = 1,
    /// <summary>A newer package is needed (answered with UpdateApp); nothing here raises it.</summary>
    NeedUpdateApp = 2,
    /// <summary>Progress of a package download; parameter a <see cref="DownLoadProgress"/>.</summary>
    DownLoadAPKProgress = 3,
    /// <summary>Finishing: a package download failed.</summary>
    DownLoadAPKFailed = 4,
    /// <summary>Finishing: no package update is needed.</summary>
    Success = 5,
}
