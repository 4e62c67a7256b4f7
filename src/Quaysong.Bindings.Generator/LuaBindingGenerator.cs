/*
 * Turns export attributes on a class into Lua binding source during compilation. The pipeline
 * collects the attributed classes, ReadExports turns each usable attribute into an Export holding
 * the type, its Lua name and the excluded names, and an Emitter receives the class with that list
 * and returns named source texts. ReadExports drops unusable attributes silently, so a missing
 * binding starts there.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Quaysong.Bindings.Generator;

/// <summary>
/// Emits the Lua binding of every type named by a [LuaExport(typeof(X))] attribute on the
/// registration class: one [UnmanagedCallersOnly] entry point per member (overloads resolved
/// inside it), and a Register(LuaState) method that builds the classes base-first.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaBindingGenerator : IIncrementalGenerator
{
    private const string ExportAttribute = "Quaysong.Framework.Scripting.LuaExportAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var lists = context.SyntaxProvider.ForAttributeWithMetadataName(
            ExportAttribute,
            static (node, _) => node is Microsoft.CodeAnalysis.CSharp.Syntax.ClassDeclarationSyntax,
            static (ctx, _) => (INamedTypeSymbol)ctx.TargetSymbol);

        var all = lists.Collect().Combine(context.CompilationProvider);
        context.RegisterSourceOutput(all, static (spc, pair) =>
        {
            var (holders, compilation) = pair;
            if (holders.IsDefaultOrEmpty) return;
            // A partial class with attributes on two declarations can arrive here twice as the
            // same symbol. Without Distinct it would be emitted twice, and AddSource throws on a
            // repeated file name.
            foreach (var holder in holders.Distinct<INamedTypeSymbol>(SymbolEqualityComparer.Default))
            {
                var exports = ReadExports(holder);
                var output = new Emitter(holder, exports).Emit();
                foreach (var (name, text) in output) spc.AddSource(name, text);
            }
        });
    }

    private static List<Export> ReadExports(INamedTypeSymbol holder)
    {
        var list = new List<Export>();
        foreach (var a in holder.GetAttributes())
        {
            if (a.AttributeClass?.ToDisplayString() != ExportAttribute) continue;
            // Only a named type can be exported; typeof(int[]) gives an array symbol and is
            // skipped without a diagnostic.
            if (a.ConstructorArguments.Length != 1 || a.ConstructorArguments[0].Value is not INamedTypeSymbol t) continue;
            string? luaName = null;
            var exclude = new HashSet<string>();
            foreach (var named in a.NamedArguments)
            {
                if (named.Key == "Name" && named.Value.Value is string s) luaName = s;
                // A null array constant has no Values to enumerate, so it is tested first and
                // leaves the set empty.
                if (named.Key == "Exclude" && !named.Value.IsNull)
                    foreach (var v in named.Value.Values) if (v.Value is string x) exclude.Add(x);
            }
            list.Add(new Export(t, luaName ?? DefaultLuaName(t), exclude));
        }
        return list;
    }

    /// <summary>
    /// Walks outwards from the type, inserting each name at the front: Inner nested in Outer within
    /// namespace A.B gives "A.B.Outer.Inner".
    /// </summary>
    internal static string DefaultLuaName(INamedTypeSymbol t)
    {
        var parts = new List<string>();
        for (INamedTypeSymbol? c = t; c != null; c = c.ContainingType) parts.Insert(0, c.Name);
        var ns = t.ContainingNamespace;
        if (ns != null && !ns.IsGlobalNamespace) parts.Insert(0, ns.ToDisplayString());
        return string.Join(".", parts);
    }
}

internal sealed class Export
{
    public Export(INamedTypeSymbol type, string luaName, HashSet<string> exclude)
    {
        Type = type;
        LuaName = luaName;
        Exclude = exclude;
    }

    public INamedTypeSymbol Type { get; }
    public string LuaName { get; }
    public HashSet<string> Exclude { get; }
}
