using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Quaysong.Tools.Proto;

/// <summary>
/// Compiles the game's .proto files with protoc (from the Google.Protobuf.Tools package) into one
/// descriptor set with its imports, the byte asset the scripts' <c>pb.load</c> reads. The content
/// build calls <see cref="Compile"/>; files are passed in sorted order so the output is stable.
/// </summary>
public static class ProtoDescriptorCompiler
{
    /// <summary>Environment variable that points at another protoc executable.</summary>
    public const string ProtocVariable = "QUAYSONG_PROTOC";

    /// <summary>Compiles every *.proto under <paramref name="protoRoot"/> into <paramref name="outputFile"/>; returns the files compiled.</summary>
    public static IReadOnlyList<string> Compile(string protoRoot, string outputFile)
    {
        protoRoot = Path.GetFullPath(protoRoot);
        var files = Directory.Exists(protoRoot)
            ? Directory.GetFiles(protoRoot, "*.proto", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(protoRoot, f).Replace('\\', '/'))
                .OrderBy(f => f, StringComparer.Ordinal)
                .ToList()
            : new List<string>();
        if (files.Count == 0) throw new InvalidOperationException("no .proto files under " + protoRoot);

        string protoc = FindProtoc();
        string include = ToolsFolder() ?? Path.GetDirectoryName(protoc)!;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outputFile))!);
        string tmp = outputFile + ".tmp";

        var psi = new ProcessStartInfo(protoc)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = protoRoot,
        };
        psi.ArgumentList.Add("--include_imports");
        psi.ArgumentList.Add("--descriptor_set_out=" + Path.GetFullPath(tmp));
        psi.ArgumentList.Add("-I" + protoRoot);
        psi.ArgumentList.Add("-I" + Path.GetFullPath(include));
        foreach (var f in files) psi.ArgumentList.Add(f);

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("protoc did not start");
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            File.Delete(tmp);
            throw new InvalidOperationException("protoc failed (" + p.ExitCode + "): " + stderr.Result.Trim());
        }
        File.Move(tmp, outputFile, overwrite: true);
        return files;
    }

    /// <summary>The protoc for this machine: the variable's, else the package's.</summary>
    public static string FindProtoc()
    {
        string? own = Environment.GetEnvironmentVariable(ProtocVariable);
        if (!string.IsNullOrEmpty(own)) return own;
        string tools = ToolsFolder() ?? throw new InvalidOperationException("Google.Protobuf.Tools was not restored; set " + ProtocVariable);
        string arch = RuntimeInformation.OSArchitecture switch
        {
            Architecture.Arm64 => "aarch64",
            Architecture.X86 => "x86",
            _ => "x64",
        };
        string dir = OperatingSystem.IsWindows() ? "windows_" + (arch == "x86" ? "x86" : "x64")
            : OperatingSystem.IsMacOS() ? "macosx_x64"
            : "linux_" + arch;
        string exe = Path.Combine(tools, dir, OperatingSystem.IsWindows() ? "protoc.exe" : "protoc");
        if (!File.Exists(exe)) throw new FileNotFoundException("protoc not found", exe);
        // Package extraction does not always keep the execute bit.
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(exe);
            const UnixFileMode exec = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            if ((mode & exec) != exec)
            {
                try { File.SetUnixFileMode(exe, mode | exec); } catch (UnauthorizedAccessException) { }
            }
        }
        return exe;
    }

    private static string? ToolsFolder()
    {
        var root = typeof(ProtoDescriptorCompiler).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "ProtobufToolsPath")?.Value;
        if (string.IsNullOrEmpty(root)) return null;
        string tools = Path.Combine(root, "tools");
        return Directory.Exists(tools) ? tools : null;
    }
}
