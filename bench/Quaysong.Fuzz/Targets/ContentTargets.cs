/*
 * Feeds mutated bundles, catalogues and templates to the engine's loaders. Each target counts an
 * input as refused when the loader answers null or throws its documented exception, and as
 * accepted once all the work on the result is done. Any other exception passes through to the
 * mutation loop, which reports it as a crash. What was loaded is released before the next input,
 * since one process runs many of them.
 */
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.Assets;
using Quaysong.Engine.Serialization;
using ResUpdate;

namespace Quaysong.Fuzz.Targets;

/// <summary>A resource bundle from memory (its leading block removed): opened, every asset loaded and decoded.</summary>
public sealed class BundleTarget : CountingTarget
{
    public override string Name => "bundle";

    /// <summary>
    /// Catalogue files are left out here because CatalogueTarget seeds from them. The leading block
    /// is cut off since Run hands the bytes straight to LoadFromMemory.
    /// </summary>
    public override IReadOnlyList<byte[]> Seeds() =>
        SampleSeeds.Files(SampleSeeds.Packaged, "*.ferrox").Where(p => !p.EndsWith(UpdateConfigs.FILES, StringComparison.Ordinal))
            .Select(p => File.ReadAllBytes(p)[(int)AppConst.EncyptBytesLength..]).ToList();

    public override void Run(byte[] input, Random random)
    {
        var bundle = AssetBundle.LoadFromMemory(input);
        if (bundle is null) { Refused++; return; }
        try
        {
            // Assets that postpone their decoding are forced to finish here; otherwise damaged
            // content could pass without its decoder having run.
            foreach (var asset in bundle.LoadAllAssets()) (asset as IDeferredDecode)?.CompleteDecode();
            Accepted++;
        }
        finally
        {
            // Runs on a throw as well, so a failing input does not leave its bundle loaded.
            bundle.Unload(true);
        }
    }
}

/// <summary>The catalogue bundle: its object "game" read and copied as the update pass does.</summary>
public sealed class CatalogueTarget : CountingTarget
{
    public override string Name => "catalogue";

    public override IReadOnlyList<byte[]> Seeds() => SampleSeeds.Read(SampleSeeds.Files(SampleSeeds.Packaged, UpdateConfigs.FILES));

    public override void Run(byte[] input, Random random)
    {
        var bundle = AssetBundle.LoadFromMemory(input);
        if (bundle is null) { Refused++; return; }
        try
        {
            var list = CatalogueFile.CopyResourceFileList(bundle.LoadAsset<ResourceFiles>(CatalogueFile.ObjectName));
            // The answers are discarded: only an exception matters. The path check runs just for
            // names that are not the catalogue's.
            foreach (var f in list) _ = ResourcePaths.IsFilesCatalogBundle(f.fileName) || SafeResourcePath.IsSafe(f.fileName, "/data/");
            Accepted++;
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}

/// <summary>A template document through the engine's serializer; a refusal is an <see cref="AssetDecodeException"/>.</summary>
public sealed class TemplateTarget : CountingTarget
{
    public override string Name => "template";

    public override IReadOnlyList<byte[]> Seeds() =>
        SampleSeeds.Read(SampleSeeds.Files(SampleSeeds.Game("templates"), "*.template.json").Concat(SampleSeeds.Files(SampleSeeds.Game("updatepanel"), "*.template.json")));

    public override void Run(byte[] input, Random random)
    {
        try
        {
            var template = AssetCodecs.Decode("GameObjectTemplate", input, "fuzz");
            // Destroyed at once so that decoded objects do not accumulate over the run.
            EngineObject.DestroyImmediate(template);
            Accepted++;
        }
        catch (AssetDecodeException) { Refused++; }
    }
}
