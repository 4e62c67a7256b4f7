/*
 * Builds the "serve" command, whose action checks the folder, starts a ContentServer, installs the
 * --fault rules and then waits until the server ends or the command is cancelled. The exit code is
 * 2 for a missing folder or a fault without a path, and 0 after the wait. The server is disposed
 * on each way out once it has started.
 */
using System.CommandLine;

namespace Quaysong.Tools.Serve;

/// <summary>quaysong-tools serve DIR --port P [--host H] [--rate KIB] [--control] [--fault PATH=RULE ...]</summary>
public static class ServeCommand
{
    public static Command Create()
    {
        var dir = new Argument<DirectoryInfo>("dir") { Description = "Folder to publish (the remote tree)" };
        var port = new Option<int>("--port", "-p") { Description = "Port on loopback (0 picks a free one)", DefaultValueFactory = _ => 8080 };
        var host = new Option<string>("--host") { Description = "Address to listen on", DefaultValueFactory = _ => "127.0.0.1" };
        var rate = new Option<int>("--rate") { Description = "Bandwidth of all responses together in KiB per second (0: unlimited)" };
        var control = new Option<bool>("--control") { Description = "Serve the fault control endpoint /_control/" };
        // Each --fault takes one value, so several rules need the option repeated.
        var faults = new Option<string[]>("--fault")
        {
            Description = "Fault rule PATH=SWITCHES, e.g. /1.0/Android/a.ferrox=drop=1000,times=1 (switches: status, drop, norange, wrong, nolength, stall, stallafter, times)",
            AllowMultipleArgumentsPerToken = false,
        };

        var command = new Command("serve", "Serve a content folder over HTTP with byte ranges") { dir, port, host, control, faults, rate };
        command.SetAction(async (parse, cancellationToken) =>
        {
            var root = parse.GetValue(dir)!;
            // Checked before the server starts, so a wrong folder never opens a port.
            if (!root.Exists)
            {
                Console.Error.WriteLine("content folder not found: " + root.FullName);
                return 2;
            }
            // A negative rate becomes 0, which means unlimited. The 1024L makes the product a
            // long, so a large KiB figure cannot overflow an int; 64 gives 65536 bytes per second.
            await using var server = await ContentServer.StartAsync(new ContentServerOptions
            {
                Root = root.FullName,
                Port = parse.GetValue(port),
                Host = parse.GetValue(host) ?? "127.0.0.1",
                EnableControl = parse.GetValue(control),
                BytesPerSecond = Math.Max(0, parse.GetValue(rate)) * 1024L,
            }, cancellationToken);

            foreach (var spec in parse.GetValue(faults) ?? [])
            {
                // Only the first "=" separates path from rule, because the rule has its own:
                // "/p=drop=1000,times=1" gives "/p" and "drop=1000,times=1". A path given here
                // therefore cannot contain "=". An index of 0 means an empty path and is refused
                // like a missing "=".
                int eq = spec.IndexOf('=');
                if (eq <= 0)
                {
                    Console.Error.WriteLine("fault must be PATH=SWITCHES: " + spec);
                    return 2;
                }
                server.Faults.Set(spec[..eq], FaultRule.Parse(spec[(eq + 1)..]));
            }

            Console.WriteLine("serving " + server.Root + " at " + server.BaseAddress);
            await server.WaitAsync(cancellationToken);
            return 0;
        });
        return command;
    }
}
