using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "alloc") return WordStory.Bench.AllocProbe.Run(Console.Out);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
