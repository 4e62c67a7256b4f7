using Quaysong.Tools.Serve;
using ResUpdate;

namespace Quaysong.Framework.Tests.ResUpdate;

/// <summary>A real content server on loopback over a temporary remote tree "&lt;packageVersion&gt;/Android/".</summary>
public sealed class RemoteContent : IAsyncDisposable
{
    private RemoteContent(TempFolder root, ContentServer server, string packageVersion)
    {
        Folder = root;
        Server = server;
        PackageVersion = packageVersion;
    }

    public TempFolder Folder { get; }
    public ContentServer Server { get; }
    public string PackageVersion { get; }

    /// <summary>Server base URL, the value of "resUrl" (ends with "/").</summary>
    public string ResUrl => Server.BaseAddress.ToString();

    /// <summary>The resource base URL of the package: resUrl + packageVersion + "/Android/".</summary>
    public string BaseUrl => ResUrl + PackageVersion + "/Android/";

    public FaultSwitches Faults => Server.Faults;

    public static async Task<RemoteContent> StartAsync(string packageVersion = "1.0")
    {
        var folder = new TempFolder("qs-remote");
        Directory.CreateDirectory(folder.Path + packageVersion + "/Android");
        var server = await ContentServer.StartAsync(new ContentServerOptions { Root = folder.Path });
        return new RemoteContent(folder, server, packageVersion);
    }

    /// <summary>Request path of a published file, as fault rules name it.</summary>
    public string PathOf(string fileName) => "/" + PackageVersion + "/Android/" + fileName;

    public byte[] Publish(string fileName, byte[] bytes)
    {
        Folder.Write(PackageVersion + "/Android/" + fileName, bytes);
        return bytes;
    }

    public byte[] Publish(string fileName, int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return Publish(fileName, bytes);
    }

    /// <summary>Writes the catalogue "files.ferrox" listing the given files with their checksums and sizes.</summary>
    public ResourceFiles PublishCatalogue(IEnumerable<(string name, byte[] bytes)> files, string version = "1.0.1")
    {
        var catalogue = new ResourceFiles { version = version, files = new List<ResourceFile?>() };
        int id = 1;
        foreach (var (name, bytes) in files)
            catalogue.files.Add(new ResourceFile(name, FileToCRC32.GetCRC32(bytes)) { id = id++, size = bytes.Length });
        CatalogueFile.Write(Folder.Path + PackageVersion + "/Android/" + UpdateConfigs.FILES, catalogue);
        return catalogue;
    }

    public void PublishVersion(string json) => Folder.Write(PackageVersion + "/Android/version.txt", System.Text.Encoding.UTF8.GetBytes(json));

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Folder.Dispose();
    }
}
