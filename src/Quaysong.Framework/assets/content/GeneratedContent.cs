using System.Text;
using GameCore;
using Quaysong.Engine;

namespace Quaysong.Framework.Assets.Content;

/// <summary>The assets the build makes rather than reads: the script list and the global-resource list.</summary>
public static class GeneratedContent
{
    public const string InitLuasName = "InitLuas";
    public const string InitResConfigName = "InitResConfig";

    /// <summary>Every Lua module of the plan ("Logic/Game"), sorted, one per line.</summary>
    public static string InitLuasText(ContentPlan plan)
    {
        var text = new StringBuilder();
        var modules = plan.Files
            .Where(f => f.Importer is ScriptImporter)
            .Select(f => ScriptImporter.ModuleName(f.RelativePath, f.Rule, plan.Rules))
            .OrderBy(m => m, StringComparer.Ordinal);
        foreach (var module in modules) text.Append(module).Append('\n');
        return text.ToString();
    }

    public static StringArrayConfig InitResConfig(BundleRules rules)
    {
        var list = DataAsset.CreateInstance<StringArrayConfig>();
        list.name = InitResConfigName;
        list.Configs = rules.GlobalResources.ToArray();
        return list;
    }
}
