// before any thread of ours allocates natively
CoinOrbit.Desktop.Host.NativeHeap.Configure();
return CoinOrbit.Desktop.Cli.CommandLine.Run(args, Console.Out, Console.Error);
