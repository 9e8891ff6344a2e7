namespace Velmora.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"velmora: {e.Message}; {LaunchOptions.Usage}");
            return 2;
        }
        if (options.Check) return CheckCommand.Run();
        return options.Headless ? HeadlessRunner.Run(options) : WindowHost.Run(options);
    }
}
