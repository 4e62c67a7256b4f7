using Quaysong.Tools.Build;

namespace Quaysong.Tools.Proto;

/// <summary>
/// Compiles the game's .proto files (folder "proto" of the sources) into the descriptor set the
/// scripts' pb module loads, written into the packaged tree as <see cref="OutputName"/> so the
/// catalogue lists it and a content update can replace it. No .proto files: nothing is written.
/// </summary>
public sealed class ProtoSchemaStep : IBuildStep
{
    public const string SourceFolder = "proto";
    public const string OutputName = GameLogic.LuaManager.ProtoSchemaFile;

    public string Name => "Protocol schema";

    public void Run(BuildContext context)
    {
        string root = context.SourcePath(SourceFolder);
        if (!Directory.Exists(root) || Directory.GetFiles(root, "*.proto", SearchOption.AllDirectories).Length == 0) return;
        context.Progress.StepStarted(Name, 1);
        string tmp = Path.Combine(Path.GetTempPath(), "qs-proto-" + Guid.NewGuid().ToString("N") + ".pb");
        try
        {
            ProtoDescriptorCompiler.Compile(root, tmp);
            context.WriteOutput(OutputName, File.ReadAllBytes(tmp));
        }
        catch (InvalidOperationException e)
        {
            throw new BuildFailedException(new[] { SourceFolder + ": " + e.Message });
        }
        finally
        {
            File.Delete(tmp);
        }
        context.Progress.ItemDone(Name, OutputName);
    }
}
