namespace Busway.Bench;

/// <summary>Rendered frame rate and start-up beside a bare Raylib loop measured in the same run.</summary>
public static class RenderBench
{
    public static int Run(string[] args) { Console.WriteLine("render bench: not written yet"); return 0; }
}
