/*
 * Sends a first argument of "chase" to ChaseRun, anything else to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using Lockhouse.Game.Bench;

if (args.Length > 0 && args[0] == "chase") return ChaseRun.Run(args[1..], Console.Out);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
