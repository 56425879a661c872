if (args.Length > 0 && args[0] == "backend") { Environment.ExitCode = await SpinVault.Bench.Backend.BackendBench.RunAsync(args[1..]); return; }
Console.WriteLine("bench");
