using BenchmarkDotNet.Running;

// Run with: dotnet run -c Release --project bench/Kelvo.Bench -- --filter '*'
// Server load (see ServerLoad.cs): dotnet run -c Release --project bench/Kelvo.Bench -- server-load
if (args is ["server-load", ..])
    return await Kelvo.Bench.ServerLoad.RunAsync(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
