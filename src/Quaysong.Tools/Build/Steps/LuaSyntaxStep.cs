using System.Text;
using KeraLua;

namespace Quaysong.Tools.Build.Steps;

/// <summary>
/// Compiles every Lua file of the sources without running it, so a syntax error fails the build
/// as <c>file:line: message</c> instead of a black window at start. With
/// <see cref="BuildOptions.LuaSyntaxErrorsAsWarnings"/> the errors are warnings.
/// </summary>
public sealed class LuaSyntaxStep : IBuildStep
{
    public string Name => "Compile scripts";

    public void Run(BuildContext context)
    {
        var plan = context.Plan ?? throw new InvalidOperationException("the sources were not scanned");
        var scripts = plan.Files.Select(f => f.RelativePath).Concat(plan.Skipped)
            .Where(p => p.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
            .Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        context.Progress.StepStarted(Name, scripts.Count);
        var errors = new List<string>();
        using var lua = new Lua(openLibs: false);
        foreach (var relative in scripts)
        {
            if (Check(lua, relative, File.ReadAllBytes(context.SourcePath(relative))) is { } error) errors.Add(error);
            context.Progress.ItemDone(Name, relative);
        }
        if (errors.Count == 0) return;
        if (!context.Options.LuaSyntaxErrorsAsWarnings) throw new BuildFailedException(errors);
        foreach (var e in errors) context.Warn(e);
    }

    /// <summary>The compiler's "file:line: message" for a chunk that does not compile, else null.</summary>
    public static string? Check(Lua lua, string relativePath, byte[] chunk)
    {
        // A byte-order mark is not Lua; the host strips it too.
        int skip = chunk.Length >= 3 && chunk[0] == 0xEF && chunk[1] == 0xBB && chunk[2] == 0xBF ? 3 : 0;
        var body = skip == 0 ? chunk : chunk[skip..];
        var status = lua.LoadBuffer(body, "@" + relativePath.Replace('\\', '/'));
        string? error = status == LuaStatus.OK ? null : lua.ToString(-1) ?? relativePath + ": does not compile";
        lua.SetTop(0);
        return error;
    }
}
