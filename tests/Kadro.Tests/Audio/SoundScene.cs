using Kadro.Engine;

namespace Kadro.Tests.Audio;

/// <summary>A context with a recording audio backend and a sound manager installed the way the scene does it.</summary>
internal sealed class SoundScene
{
    public SoundScene()
    {
        Backend = new RecordingAudioBackend();
        Context = new GameContext(new GameContextOptions { Seed = 1, Audio = Backend });
        Context.Scenes.Register("s", _ => { });
        Context.Scenes.LoadNow("s");
        Node = Context.Scenes.CreateObject("Sound");
        Manager = Node.AddComponent<SoundManager>();
        GameSounds.Install(Manager, Node);
    }

    public RecordingAudioBackend Backend { get; }
    public GameContext Context { get; }
    public Node Node { get; }
    public SoundManager Manager { get; }

    public void SetSound(bool on) => PrefsUtils.SetBool(PrefsKeys.PREFS_SOUND_SWITCH, on);

    /// <summary>Every clip the manager holds, with the field (and index) it sits in.</summary>
    public static IEnumerable<(string Field, AudioClip? Clip)> ClipFields(SoundManager manager)
    {
        foreach (var field in typeof(SoundManager).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            if (field.FieldType == typeof(AudioClip))
            {
                yield return (field.Name, (AudioClip?)field.GetValue(manager));
            }
            else if (field.FieldType == typeof(AudioClip[]))
            {
                var clips = (AudioClip[]?)field.GetValue(manager) ?? Array.Empty<AudioClip>();
                if (clips.Length == 0) yield return (field.Name + "[]", null);
                for (int i = 0; i < clips.Length; i++) yield return ($"{field.Name}[{i}]", clips[i]);
            }
        }
    }
}

internal static class ClipMeasures
{
    public static float Peak(AudioClip clip) => clip.Samples.Max(MathF.Abs);

    /// <summary>Upward zero crossings per second: the pitch of a tone, and how bright a mixture is.</summary>
    public static float CrossingRate(AudioClip clip)
    {
        var s = clip.Samples;
        int rising = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if (s[i - 1] < 0 && s[i] >= 0) rising++;
        }

        return rising / clip.Length;
    }
}
