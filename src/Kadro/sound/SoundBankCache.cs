using System.Runtime.InteropServices;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The synthesised clips kept in the data directory, so that only the first start of a build pays for
/// making them. The file names its format version and the build of the game that wrote it: a different
/// build (whose sounds may have changed) or a damaged file makes the clips afresh and replaces it.
/// </summary>
internal static class SoundBankCache
{
    public const string FileName = "sounds.cache";

    /// <summary>Raise when the layout of the file changes.</summary>
    public const int FormatVersion = 1;

    private const uint Magic = 0x444E534B; // "KSND"

    // A clip longer than ten minutes at 48 kHz is not one of ours: the file is damaged.
    private const int MaxSamples = 48_000 * 600;

    // Ours is a few megabytes; anything far beyond is not a cache of ours and is not read into memory.
    private const long MaxFileBytes = 64L << 20;

    /// <summary>Changes with every build of the game's code, so sounds made by an older build are never reused.</summary>
    public static Guid BuildId => typeof(SoundBankCache).Assembly.ManifestModule.ModuleVersionId;

    /// <summary>The clips from the cache in <paramref name="dataDirectory"/>, else made by <paramref name="build"/> and stored there.</summary>
    public static GameSoundBank LoadOrBuild(string? dataDirectory, Func<GameSoundBank> build, ILogSink log)
    {
        if (dataDirectory == null) return build();
        var path = Path.Combine(dataDirectory, FileName);
        var cached = TryRead(path, BuildId, log);
        if (cached != null) return cached;
        var bank = build();
        Write(path, bank, BuildId, log);
        return bank;
    }

    /// <summary>The bank in the file, or null when there is none, it is of another build or version, or it is damaged (logged).</summary>
    public static GameSoundBank? TryRead(string path, Guid buildId, ILogSink log)
    {
        var stored = GuardedFile.ReadBytes(path, MaxFileBytes, log, "The sound cache", "the sounds are made again");
        if (stored == null) return null;
        try
        {
            using var reader = new BinaryReader(new MemoryStream(stored, writable: false));
            if (reader.ReadUInt32() != Magic) throw new InvalidDataException("not a sound cache");
            if (reader.ReadInt32() != FormatVersion || new Guid(reader.ReadBytes(16)) != buildId) return null;
            int count = reader.ReadInt32();
            if (count != GameSoundBank.ClipCount) throw new InvalidDataException($"{count} clips instead of {GameSoundBank.ClipCount}");
            var clips = new AudioClip[count];
            for (int i = 0; i < count; i++)
            {
                string name = reader.ReadString();
                int rate = reader.ReadInt32();
                int samples = reader.ReadInt32();
                if (rate <= 0 || samples < 0 || samples > MaxSamples) throw new InvalidDataException($"clip '{name}' has {samples} samples at {rate} Hz");
                var data = new float[samples];
                var bytes = MemoryMarshal.AsBytes(data.AsSpan());
                if (reader.Read(bytes) != bytes.Length) throw new EndOfStreamException($"clip '{name}' is cut short");
                clips[i] = new AudioClip(name, data, rate);
            }

            if (reader.BaseStream.Position != reader.BaseStream.Length) throw new InvalidDataException("data after the last clip");
            return GameSoundBank.FromClips(clips);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            log.Error($"The sound cache '{path}' could not be read ({e.Message}); the sounds are made again.");
            return null;
        }
    }

    /// <summary>Writes the bank through the guarded door, so a reader never sees half a file.</summary>
    public static void Write(string path, GameSoundBank bank, Guid buildId, ILogSink log)
    {
        // Not fatal when it fails: the next start makes the sounds again.
        GuardedFile.TryWrite(path, file =>
        {
            using var writer = new BinaryWriter(file, System.Text.Encoding.UTF8, leaveOpen: true);
            writer.Write(Magic);
            writer.Write(FormatVersion);
            writer.Write(buildId.ToByteArray());
            var clips = bank.All().ToList();
            writer.Write(clips.Count);
            foreach (var clip in clips)
            {
                writer.Write(clip.Name);
                writer.Write(clip.SampleRate);
                writer.Write(clip.Samples.Length);
                writer.Write(MemoryMarshal.AsBytes(clip.Samples.AsSpan()));
            }
        }, log, "The sound cache");
    }
}
