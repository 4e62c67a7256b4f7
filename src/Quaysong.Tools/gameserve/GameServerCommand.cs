/*
 * Defines the gameserver subcommand and runs a GameServer until it is cancelled. The action checks
 * the key, fault rule and address first, then gathers everything in a GameServerOptions, starts
 * the server, prints its addresses and waits. Exit code 2 stands for unusable input, 1 for an
 * address that cannot be listened on, and 0 for a normal stop.
 */
using System.CommandLine;
using Quaysong.Framework.Net;
using Quaysong.Framework.Platform;
using Quaysong.Tools.GameServe.Faults;

namespace Quaysong.Tools.GameServe;

/// <summary>
/// quaysong-tools gameserver --port P [--host H] [--tea-key K] [--settings FILE] [--control] [--control-port C]
/// [--fault RULE] [--notice-interval S] [--notice-text T] [--ack-timeout S] [--allow-guests] [--quiet]
/// </summary>
public static class GameServerCommand
{
    public const string TeaKeySetting = "TeaKey";

    public static Command Create()
    {
        var port = new Option<int>("--port", "-p") { Description = "Port to listen on (0 picks a free one)", DefaultValueFactory = _ => 7000 };
        var host = new Option<string>("--host") { Description = "Address to listen on (a LAN address or 0.0.0.0 to serve other machines)", DefaultValueFactory = _ => "127.0.0.1" };
        var key = new Option<string?>("--tea-key") { Description = "The TEA key as four comma-separated signed 32-bit words; else the TeaKey setting (QUAYSONG_TEA_KEY or the settings file)" };
        var settings = new Option<FileInfo?>("--settings") { Description = "A settings file to read TeaKey from (e.g. the client's quaysong.settings.json)" };
        var control = new Option<bool>("--control") { Description = "Serve the control endpoint /_control/ on loopback" };
        // Has no default value factory, so the GetResult check below finds it only when it was
        // typed; an explicit 0 therefore still turns the endpoint on.
        var controlPort = new Option<int>("--control-port") { Description = "Port of the control endpoint (0 picks a free one; implies --control)" };
        var fault = new Option<string?>("--fault") { Description = "Fault rule from the start: drop=N, cut=N, bytewise[=MS], delay=MS, badlength[=V], noheartbeat, garble[=MSG_ID], times=N" };
        var noticeInterval = new Option<double>("--notice-interval") { Description = "Seconds between notice pushes (0: none)", DefaultValueFactory = _ => 60 };
        var noticeText = new Option<string?>("--notice-text") { Description = "Text of the notice push; {0} is its serial number" };
        var ackTimeout = new Option<double>("--ack-timeout") { Description = "Seconds a push may wait for its acknowledgement", DefaultValueFactory = _ => 10 };
        var guests = new Option<bool>("--allow-guests") { Description = "Accept logins without a channel token (guest accounts)" };
        var quiet = new Option<bool>("--quiet") { Description = "Do not print a line for every frame" };

        var command = new Command("gameserver", "Run the development game server (TCP, the client's framing and cipher)")
        {
            port, host, key, settings, control, controlPort, fault, noticeInterval, noticeText, ackTimeout, guests, quiet,
        };
        command.SetAction(async (parse, cancellationToken) =>
        {
            var keyFile = parse.GetValue(settings);
            // --tea-key wins, and the settings are loaded only when it is absent. Load takes
            // arguments in command-line form, so the chosen file is handed on as a "--settings"
            // pair with its full path.
            string? keyText = parse.GetValue(key)
                ?? FrameworkSettings.Load(keyFile is null ? [] : ["--settings", keyFile.FullName]).Get(TeaKeySetting);
            if (string.IsNullOrWhiteSpace(keyText))
            {
                Console.Error.WriteLine("no TEA key: give --tea-key K0,K1,K2,K3, set QUAYSONG_TEA_KEY, or name a settings file with --settings");
                return 2;
            }
            if (!TeaKey.TryParse(keyText, out var teaKey))
            {
                Console.Error.WriteLine("the TEA key must be four comma-separated signed 32-bit whole numbers");
                return 2;
            }
            GameFaultRule? rule = null;
            try
            {
                // Without --fault the rule stays null and the server starts with none. A rule that
                // cannot be parsed ends the command before any socket is opened.
                if (parse.GetValue(fault) is string f) rule = GameFaultRule.Parse(f);
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine("--fault: " + e.Message);
                return 2;
            }
            string address = parse.GetValue(host) ?? "127.0.0.1";
            // Checked here because StartAsync parses the host with IPAddress.Parse, so a name such
            // as "localhost" would throw there instead of giving this message.
            if (!System.Net.IPAddress.TryParse(address, out _))
            {
                Console.Error.WriteLine("--host must be an IP address to listen on (e.g. 127.0.0.1, a LAN address or 0.0.0.0): " + address);
                return 2;
            }
            // Quiet mode still prints server lines such as "listening on"; the filter drops only
            // lines that contain " <- " or " -> ".
            bool printFrames = !parse.GetValue(quiet);
            // Out-of-range times are clamped, not refused: a notice interval of -5 becomes 0,
            // which turns periodic notices off, and an acknowledgement timeout of 0 becomes 0.1 s.
            var options = new GameServerOptions
            {
                Key = teaKey,
                Host = address,
                Port = parse.GetValue(port),
                EnableControl = parse.GetValue(control) || parse.GetResult(controlPort) is not null,
                ControlPort = parse.GetValue(controlPort),
                NoticeInterval = TimeSpan.FromSeconds(Math.Max(0, parse.GetValue(noticeInterval))),
                NoticeText = parse.GetValue(noticeText) ?? GameServerOptions.DefaultNoticeText,
                AcknowledgeTimeout = TimeSpan.FromSeconds(Math.Max(0.1, parse.GetValue(ackTimeout))),
                AllowGuests = parse.GetValue(guests),
                Fault = rule,
                Log = printFrames ? Console.WriteLine : line => { if (!line.Contains(" <- ") && !line.Contains(" -> ")) Console.WriteLine(line); },
            };
            // Declared outside the try so that it stays in scope afterwards, while the catch
            // covers the start alone.
            GameServer server;
            try
            {
                server = await GameServer.StartAsync(options, cancellationToken);
            }
            catch (System.Net.Sockets.SocketException e)
            {
                Console.Error.WriteLine($"cannot listen on {address}:{options.Port}: {e.Message}");
                return 1;
            }
            // Never read; it makes the server get disposed when the action ends, which closes the
            // sessions after the wait below is cancelled.
            await using var running = server;
            // Uses the server's own address, so port 0 is shown as the real port. The control
            // address already ends in a slash, so "_control/" can be appended directly.
            Console.WriteLine("game server at " + server.Address + (server.ControlAddress is Uri c ? ", control " + c + "_control/" : ""));
            await server.WaitAsync(cancellationToken);
            return 0;
        });
        return command;
    }
}
