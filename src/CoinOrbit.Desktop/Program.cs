// before any thread of ours allocates natively
CoinOrbit.Desktop.Host.MallocArenas.Limit(2);
return CoinOrbit.Desktop.Cli.CommandLine.Run(args, Console.Out, Console.Error);
