namespace Busway.Bench;

/// <summary>Headless engine costs: frame time and allocations per frame.</summary>
public static class EngineBench
{
    public static int Run(string[] args) { Console.WriteLine("engine bench: not written yet"); return 0; }
}
