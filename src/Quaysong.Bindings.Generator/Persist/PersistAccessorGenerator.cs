using Microsoft.CodeAnalysis;

namespace Quaysong.Bindings.Generator.Persist;

/// <summary>
/// Writes plain C# accessors for the members the engine's serializer stores (and constructors for
/// the classes it creates) in every assembly that references the engine, registered from a module
/// initializer, so instancing a template compiles nothing at run time. Types it cannot name are left
/// out; the serializer falls back to reflection for them.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class PersistAccessorGenerator : IIncrementalGenerator
{
    internal const string RegistryType = "Quaysong.Engine.Serialization.GeneratedAccessors";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // The text is compared between runs, so an edit that changes no stored member emits nothing new.
        var source = context.CompilationProvider.Select(static (compilation, ct) =>
        {
            var scan = PersistTypeScan.Create(compilation);
            return scan is null ? "" : new PersistAccessorEmitter(scan.Collect(ct), compilation.AssemblyName ?? "").Emit();
        });
        context.RegisterSourceOutput(source, static (spc, text) =>
        {
            if (text.Length > 0) spc.AddSource("PersistAccessors.g.cs", text);
        });
    }
}
