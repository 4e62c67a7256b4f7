/*
 * Picks a hand-written report by the first argument and hands every other command line to
 * BenchmarkDotNet's switcher. The first-download-child mode is started by FirstDownloadReport.Run,
 * which parses its console output as numbers.
 */
using BenchmarkDotNet.Running;

// A pattern without a trailing slice matches only a lone argument: "scan-report x" falls through
// to the switcher, while "reload-report 5" passes 5 on. The gameserver window is 64 unless a
// second argument, which must be an integer, replaces it.
if (args is ["resupdate-report"]) Quaysong.Bench.ResUpdate.DownloadReport.Run();
else if (args is ["bundles-report"]) Quaysong.Bench.Assets.BundleReport.Run();
else if (args is ["audio-streaming-report"]) Quaysong.Bench.Audio.StreamingReport.Run();
else if (args is ["net-roundtrip-report"]) Quaysong.Bench.Net.RoundTripReport.Run();
else if (args is ["first-download-report"]) Quaysong.Bench.ResUpdate.FirstDownloadReport.Run();
else if (args is ["first-download-child", .. var rest]) Quaysong.Bench.ResUpdate.FirstDownloadReport.Child(rest is ["warm"]);
else if (args is ["first-instance-report", .. var instanceArgs]) Quaysong.Bench.Engine.FirstInstanceReport.Run(instanceArgs);
else if (args is ["first-instance-child"]) Quaysong.Bench.Engine.FirstInstanceReport.Child();
else if (args is ["scan-report"]) Quaysong.Bench.ResUpdate.ScanReport.Run();
else if (args is ["startup-report", .. var startupArgs]) Quaysong.Bench.Startup.StartupReport.Run(startupArgs);
else if (args is ["reload-report", .. var reloadArgs]) Quaysong.Bench.Scripting.ReloadReport.Run(reloadArgs);
else if (args is ["heroes-open-report", .. var heroesArgs]) Quaysong.Bench.UI.HeroesOpenReport.Run(heroesArgs);
else if (args is ["city-open-report", .. var cityArgs]) Quaysong.Bench.UI.CityOpenReport.Run(cityArgs);
else if (args is ["gameserver-report", ..]) Quaysong.Bench.GameServe.GameServerRoundTripReport.Run(window: args.Length > 1 ? int.Parse(args[1]) : 64);
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
