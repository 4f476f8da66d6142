namespace Kadro.Desktop;

public static class Program
{
    /// <summary>Exit codes: 0 normal close, 1 could not start, 2 bad command line.</summary>
    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine(parsed.Error);
            return 2;
        }

        var options = parsed.Options!;
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage());
            return 0;
        }

        return DesktopHost.Run(options);
    }
}
