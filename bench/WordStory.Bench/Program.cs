/*
 * Runs the allocation probe for "alloc", the save probe for "save", and BenchmarkDotNet's switcher
 * for other arguments.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "alloc") return WordStory.Bench.AllocProbe.Run(Console.Out);
// A round count that is missing, not a number or not above zero becomes 400.
if (args.Length > 0 && args[0] == "save")
    return WordStory.Bench.SaveProbe.Run(Console.Out, args.Length > 1 && int.TryParse(args[1], out int rounds) && rounds > 0 ? rounds : 400);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
