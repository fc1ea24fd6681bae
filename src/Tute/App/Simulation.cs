namespace Tute;

/// <summary>Headless complete matches driven through the person's taps.</summary>
public static class Simulation
{
    public static int Run(LaunchOptions options)
    {
        Console.Error.WriteLine("simulate: the match scene is not built yet.");
        return 3;
    }
}
