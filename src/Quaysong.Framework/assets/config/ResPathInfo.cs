namespace ResMgr;

/// <summary>Where one resource lives: its folder in the project and the bundle that holds it.</summary>
[Serializable]
public sealed class ResPathInfo
{
    public string resName = "";
    public string extension = "";
    public int resPathIndex;
    public int resAbNameIndex;

    public ResPathInfo() { }

    public ResPathInfo(string resName, string extension, int resPathIndex, int resAbNameIndex)
    {
        this.resName = resName;
        this.extension = extension;
        this.resPathIndex = resPathIndex;
        this.resAbNameIndex = resAbNameIndex;
    }
}
