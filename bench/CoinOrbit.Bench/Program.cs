using CoinOrbit.Bench;

// Each bench prints its own figures; run with -c Release.
EngineBench.Run();
RealtimeDbBench.Run();
DataBench.Run();
GameplayBench.Run();
