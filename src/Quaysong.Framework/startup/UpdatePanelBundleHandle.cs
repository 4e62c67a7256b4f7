using GameCore;

namespace GameLogic;

/// <summary>The update screen's opened bundle: opens it past its leading block, instances the screen, unloads it.</summary>
public sealed class UpdatePanelBundleHandle
{
    private UpdatePanelBundleHandle()
    {
    }

    /// <summary>Null when the file is missing or is not a bundle.</summary>
    public static UpdatePanelBundleHandle? Open(string path, ulong leadingBytes)
    {
        if (!File.Exists(path)) return null;
        BaseLogger.LogErrorFormat("bundle container not available to open {0} past {1} bytes", path, leadingBytes);
        return null;
    }

    public void InstantiatePanel(string templateName)
    {
    }

    public void Unload()
    {
    }
}
