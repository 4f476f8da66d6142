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

        if (options.Version)
        {
            Console.Out.WriteLine($"{CommandLine.ProgramName} {BuildVersion}");
            return 0;
        }

        if (options.GalleryPath != null) return WriteGallery(options.GalleryPath);
        if (options.SimulateSpawns is int trays)
        {
            Console.Out.Write(SpawnSimulator.Run(trays, options.Seed ?? 1));
            return 0;
        }

        NativeHeap.ReturnLargeBlocks();
        return DesktopHost.Run(options);
    }

    /// <summary>The version and the commit it was built from, e.g. "0.1.0 (2a46ef2)": the same everywhere it shows.</summary>
    public static string BuildVersion { get; } = QuendaBuildSettings.FromAssembly().buildVersion;

    /// <summary>The authoring sheet, painted headless; a path that cannot be written is one error line and exit code 1.</summary>
    private static int WriteGallery(string path)
    {
        try
        {
            Gallery.Render(path);
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"{CommandLine.ProgramName}: cannot write the gallery to '{path}': {ex.Message}");
            return 1;
        }
    }
}
