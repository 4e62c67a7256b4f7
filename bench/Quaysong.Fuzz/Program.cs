using Quaysong.Fuzz;

// quaysong-fuzz TARGET [--inputs N] [--seed S]: a seeded mutation loop over one decoder. The run
// is deterministic for a seed; a crash prints the input in hex and exits 1.
var targets = new IFuzzTarget[] { new FrameDecodingTarget(), new RequestDecodingTarget() };

if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("Usage: quaysong-fuzz TARGET [--inputs N] [--seed S]");
    Console.WriteLine("Targets: " + string.Join(", ", targets.Select(t => t.Name)));
    return args.Length == 0 ? 2 : 0;
}
var target = targets.FirstOrDefault(t => t.Name == args[0]);
if (target is null)
{
    Console.Error.WriteLine("Unknown target " + args[0] + "; targets: " + string.Join(", ", targets.Select(t => t.Name)));
    return 2;
}
long inputs = 10_000_000;
int seed = 1;
for (int i = 1; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--inputs": inputs = long.Parse(args[i + 1]); break;
        case "--seed": seed = int.Parse(args[i + 1]); break;
        default: Console.Error.WriteLine("Unknown option " + args[i]); return 2;
    }
}
return new MutationLoop(target, seed).Run(inputs) ? 0 : 1;
