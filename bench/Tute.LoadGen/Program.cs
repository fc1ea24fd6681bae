/*
 * Parses the options and runs the load: help returns 0, bad options return 2, otherwise the run's
 * own result.
 */
using Tute.LoadGen;

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(LoadOptions.Help);
    return 0;
}
LoadOptions options;
try
{
    options = LoadOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(LoadOptions.Help);
    return 2;
}
return new LoadRun(options).Execute();
