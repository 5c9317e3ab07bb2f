using Vorn.Bench;

// Measured figures, printed one per line. `dotnet run -c Release --project bench/Vorn.Bench [headless|all]`
var what = args.Length > 0 ? args[0] : "headless";
if (what is "headless" or "all") HeadlessBench.Run();
if (what is "alloc") HeadlessBench.Run(probeAllocations: true);
if (what is "alloc-fight") FightBench.Run(probeAllocations: true);
if (what is "fight" or "all") FightBench.Run();
if (what is "physics" or "all") PhysicsBench.Run();
return 0;
