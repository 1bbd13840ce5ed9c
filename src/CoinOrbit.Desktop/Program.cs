return CoinOrbit.Desktop.Cli.CommandLine.Run(args, Console.Out, Console.Error);
