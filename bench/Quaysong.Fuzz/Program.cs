using Quaysong.Engine;
using Quaysong.Engine.Runtime;
using Quaysong.Fuzz;
using Quaysong.Fuzz.Targets;

// quaysong-fuzz TARGET|all [--inputs N] [--seconds S] [--seed S] [--max-ms M] [--max-alloc-mb B]:
// a seeded mutation loop over one decoder of untrusted bytes (or each in turn). A run is
// deterministic for a seed; a failure saves the input under out/fuzz/failures/ and exits non-zero.
var targets = new IFuzzTarget[]
{
    new FrameDecodingTarget(), new RequestDecodingTarget(), new BundleTarget(), new CatalogueTarget(), new VersionDocumentTarget(), new ConfigurationTarget(),
    new TextsTableTarget(), new TemplateTarget(), new PngTarget(), new PngChunkTarget(), new JpegTarget(), new WavTarget(), new OggTarget(), new OggPacketTarget(),
    new PbLoadTarget(), new PbDecodeTarget(), new CJsonDecodeTarget(),
};

if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("Usage: quaysong-fuzz TARGET|all [--inputs N] [--seconds S] [--seed S] [--max-ms M] [--max-alloc-mb B]");
    Console.WriteLine("Targets: " + string.Join(", ", targets.Select(t => t.Name)));
    return args.Length == 0 ? 2 : 0;
}
var chosen = args[0] == "all" ? targets : targets.Where(t => t.Name == args[0]).ToArray();
if (chosen.Length == 0)
{
    Console.Error.WriteLine("Unknown target " + args[0] + "; targets: " + string.Join(", ", targets.Select(t => t.Name)));
    return 2;
}
long inputs = long.MaxValue;
double? seconds = null;
int seed = 1;
var limits = FuzzLimits.Default;
for (int i = args.Length >= 3 && args[1] == "--replay" ? 3 : 1; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--inputs": inputs = long.Parse(args[i + 1]); break;
        case "--seconds": seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[i + 1]); break;
        case "--max-ms": limits = limits with { PerInput = TimeSpan.FromMilliseconds(double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture)) }; break;
        case "--max-alloc-mb": limits = limits with { MaxAllocatedBytes = long.Parse(args[i + 1]) << 20 }; break;
        default: Console.Error.WriteLine("Unknown option " + args[i]); return 2;
    }
}
if (inputs == long.MaxValue && seconds is null) inputs = 10_000_000;

// Decoders log what they refuse; a million refusals on the terminal would be the whole run.
LogConsole.WriteToTerminal = false;
using var engine = EngineHost.CreateHeadless();
Quaysong.Framework.Platform.PictureDecoding.Apply(Quaysong.Framework.Platform.FrameworkSettings.Empty());

// --replay FILE: runs one saved input through the target (a failure's stack trace, under a debugger).
if (args.Length >= 3 && args[1] == "--replay")
{
    try { chosen[0].Run(File.ReadAllBytes(args[2]), new Random(seed)); }
    catch (OutOfMemoryException e) { Console.Error.WriteLine(e); return 1; }
    Console.WriteLine(chosen[0].Name + ": replayed without failure; " + chosen[0].Stats);
    return 0;
}

var outcomes = new List<FuzzOutcome>();
foreach (var target in chosen)
{
    var outcome = new MutationLoop(target, seed, limits).Run(inputs, seconds is null ? null : TimeSpan.FromSeconds(seconds.Value));
    outcomes.Add(outcome);
    if (!outcome.Clean) break;
}
if (outcomes.Count > 1)
{
    Console.WriteLine();
    Console.WriteLine($"{"target",-14} {"inputs",12} {"inputs/s",10}  result");
    foreach (var o in outcomes) Console.WriteLine($"{o.Target,-14} {o.Inputs,12:N0} {o.PerSecond,10:N0}  {(o.Clean ? "clean" : "FAILED")}");
}
return outcomes.All(o => o.Clean) ? 0 : 1;
