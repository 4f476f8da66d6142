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

        if (options.ExportReplay is var (id, path)) return ReplayLaunch.Export(id, path, options.DataDirectory);
        if (options.ReplaySource != null) return PlayReplay(options);

        NativeHeap.ReturnLargeBlocks();
        return DesktopHost.Run(options);
    }

    /// <summary>The version and the commit it was built from, e.g. "0.1.0 (2a46ef2)": the same everywhere it shows.</summary>
    public static string BuildVersion { get; } = QuendaBuildSettings.FromAssembly().buildVersion;
    /// <summary>
    /// A replay plays in a scratch data directory holding the preferences its run started from, at its window size
    /// and seed; the directory goes when the window closes. One that cannot be read or is of another build is one
    /// line and exit code 1.
    /// </summary>
    private static int PlayReplay(DesktopOptions options)
    {
        var replay = ReplayLaunch.Resolve(options.ReplaySource!, options.DataDirectory, out var error);
        if (replay == null)
        {
            Console.Error.WriteLine($"{CommandLine.ProgramName}: {error}");
            return 1;
        }

        // A file the statistics screen wrote for watching is this window's alone.
        if (Path.GetFileName(options.ReplaySource!).StartsWith("kadro-watch-", StringComparison.Ordinal)
            && Path.GetDirectoryName(Path.GetFullPath(options.ReplaySource!)) == Path.GetFullPath(Path.GetTempPath()).TrimEnd(Path.DirectorySeparatorChar))
            File.Delete(options.ReplaySource!);

        string scratch = ReplayLaunch.PrepareScratch(replay);
        try
        {
            options.Replay = replay;
            options.DataDirectory = scratch;
            options.Seed = replay.Seed;
            options.WindowSize = (replay.ScreenWidth, replay.ScreenHeight);
            options.Autoplay = false;
            NativeHeap.ReturnLargeBlocks();
            return DesktopHost.Run(options);
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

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
