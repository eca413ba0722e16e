using RampRush.Bench;

// dotnet run -c Release --project bench -- [engine|store|all ...]
var which = args.Length == 0 ? new[] { "all" } : args;
bool All(string n) => which.Contains("all") || which.Contains(n);
if (All("engine"))
{
    EngineBench.Run();
}
if (All("store"))
{
    StoreBench.Run();
}
