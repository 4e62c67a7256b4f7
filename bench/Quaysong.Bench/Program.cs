using BenchmarkDotNet.Running;

if (args is ["resupdate-report"]) Quaysong.Bench.ResUpdate.DownloadReport.Run();
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
