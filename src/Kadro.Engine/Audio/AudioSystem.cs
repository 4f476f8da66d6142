namespace Kadro.Engine;

/// <summary>PLACEHOLDER until the audio model lands: backend seam.</summary>
public interface IAudioBackend
{
}

/// <summary>PLACEHOLDER: records nothing yet.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
}

/// <summary>PLACEHOLDER until the audio model lands.</summary>
public sealed class AudioSystem
{
    internal AudioSystem(IAudioBackend backend) => Backend = backend;

    public IAudioBackend Backend { get; }
}
