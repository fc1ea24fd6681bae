using Tute.Hostile;

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(HostileOptions.Help);
    return 0;
}
HostileOptions options;
try
{
    options = HostileOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(HostileOptions.Help);
    return 2;
}
return new Trials(options).Run();
