using Kadro.Engine;
using static Kadro.SoundVoices;

namespace Kadro;

/// <summary>
/// The game's sounds, made by code: soft marimba and glass plucks in C major pentatonic, with
/// filtered noise for crunches, booms and whooshes. The clips are built once, on first use, and are
/// the same on every run. <see cref="Install"/> gives a sound manager its channels and clips.
/// </summary>
public static class GameSounds
{
    /// <summary>Volumes of the three channels; the clips themselves all peak near 0.8.</summary>
    public const float BACKGROUND_VOLUME = 0.4f;
    public const float SFX_VOLUME = 0.8f;
    public const float BACKUP_SFX_VOLUME = 0.7f;

    /// <summary>How many Blast line-break clips and star clips there are (the combo and star bar clamp to them).</summary>
    public const int BLAST_CLIP_COUNT = 6;
    public const int STAR_CLIP_COUNT = 6;

    private static readonly object s_lock = new();
    private static GameSoundBank? s_bank;

    /// <summary>The clips, built on first use and shared by every context (they are read-only data).</summary>
    public static GameSoundBank Clips
    {
        get
        {
            lock (s_lock)
            {
                if (s_bank == null) Keep(Build());
                return s_bank!;
            }
        }
    }

    private static GameSoundBank Keep(GameSoundBank bank)
    {
        lock (s_lock)
        {
            s_bank ??= bank;
            return s_bank;
        }
    }

    /// <summary>
    /// Adds the music, main effect and backup effect sources to the node and assigns every clip of
    /// the manager (none in a silent game). The music source holds its clip but is never started.
    /// </summary>
    public static void Install(SoundManager manager, Node node)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(node);
        manager.m_BackgroundSource = AddSource(node, BACKGROUND_VOLUME, loop: true);
        manager.m_SFXSource = AddSource(node, SFX_VOLUME);
        manager.m_BackupSFXSource = AddSource(node, BACKUP_SFX_VOLUME);
        var context = node.Context;
        context.Services.TryGet<SoundLoading>(out var loading);
        bool ready;
        lock (s_lock) ready = s_bank != null;
        if (!ready && loading is { InBackground: true })
        {
            LoadInBackground(manager, context, loading.DataDirectory);
            return;
        }

        AssignClips(manager, Clips);
    }

    /// <summary>
    /// Reads the clips from the data directory's cache, or makes them, on a worker thread; the manager gets
    /// them when they are ready and is silent until then. The worker starts two frame starts from now (work
    /// queued by queued work waits a frame): the scene may be built before the first frame, which is then
    /// shown before any of this work competes with it.
    /// </summary>
    private static void LoadInBackground(SoundManager manager, GameContext context, string? dataDirectory)
    {
        context.MainThread.Enqueue(() => context.MainThread.Enqueue(() => Task.Run(() =>
        {
            // The worker logs into memory; its lines reach the game's log on the main thread.
            var log = new MemoryLogSink();
            GameSoundBank? bank = null;
            try
            {
                bank = Keep(SoundBankCache.LoadOrBuild(dataDirectory, Build, log));
            }
            catch (Exception e)
            {
                log.Error($"The sounds could not be made: {e}");
            }

            context.MainThread.Enqueue(() =>
            {
                foreach (var line in log.Errors) context.Log.Error(line);
                if (bank != null && !manager.IsDestroyed) AssignClips(manager, bank);
            });
        })));
    }

    private static void AssignClips(SoundManager manager, GameSoundBank c)
    {
        if (manager.m_BackgroundSource != null) manager.m_BackgroundSource.Clip = c.Background;
        manager.m_BackgroundClip = c.Background;
        manager.m_ClickClip = c.Click;
        manager.m_ChooseBlockClip = c.ChooseBlock;
        manager.m_DisplayingBlockClip = c.DisplayingBlock;
        manager.m_PlacedBlockClip = c.PlacedBlock;
        manager.m_PlacedFailedClip = c.PlacedFailed;
        manager.m_BreakBlockStyle1Clip = c.BreakBlockStyle1;
        manager.m_BreakBlockStyle2Clip = c.BreakBlockStyle2;
        // Copies: a manager that edits its arrays must not change the shared bank.
        manager.m_BreakBlockStyle3Clips = (AudioClip[])c.BreakBlockStyle3.Clone();
        manager.m_HighscoreClip = c.Highscore;
        manager.m_LoseClip = c.Lose;
        manager.m_BrokenBlockCollisionClip = c.BrokenBlockCollision;
        manager.m_SpinClip = c.Spin;
        manager.m_FireworkClip = c.Firework;
        manager.m_TickTimerClip = c.TickTimer;
        manager.m_AddStarClips = (AudioClip[])c.AddStar.Clone();
        manager.m_GotSpinClip = c.GotSpin;
        manager.m_BombClip = c.Bomb;
        manager.m_BoxOpeningClip = c.BoxOpening;
        manager.m_BoosterIconFlyingClip = c.BoosterIconFlying;
        manager.m_StartGameClip = c.StartGame;
        manager.m_GoodClip = c.Good;
        manager.m_GreatClip = c.Great;
        manager.m_PerfectClip = c.Perfect;
        manager.m_AmazingClip = c.Amazing;
    }

    private static AudioSource AddSource(Node node, float volume, AudioClip? clip = null, bool loop = false)
    {
        var source = node.AddComponent<AudioSource>();
        source.Volume = volume;
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    /// <summary>Synthesises every clip afresh (the cache calls this once).</summary>
    internal static GameSoundBank Build() => new()
    {
        Background = Background(),
        Click = Click(),
        ChooseBlock = ChooseBlock(),
        DisplayingBlock = DisplayingBlock(),
        PlacedBlock = PlacedBlock(),
        PlacedFailed = PlacedFailed(),
        BreakBlockStyle1 = Crunch(),
        BreakBlockStyle2 = Woody(),
        BreakBlockStyle3 = Enumerable.Range(0, BLAST_CLIP_COUNT).Select(Blast).ToArray(),
        Highscore = Highscore(),
        Lose = Lose(),
        BrokenBlockCollision = Finish("broken_block_collision", Glass(Penta(17), 0.04f, 1f, 0.5f), 0.45f),
        Spin = Spin(),
        Firework = Firework(),
        TickTimer = TickTimer(),
        AddStar = Enumerable.Range(0, STAR_CLIP_COUNT).Select(AddStar).ToArray(),
        GotSpin = GotSpin(),
        Bomb = Bomb(),
        BoxOpening = BoxOpening(),
        BoosterIconFlying = BoosterIconFlying(),
        StartGame = StartGame(),
        Good = Voice("good", Praise(3, 0.07f, 0.4f)),
        Great = Voice("great", Praise(4, 0.065f, 0.5f)),
        Perfect = Voice("perfect", Praise(5, 0.06f, 0.65f)),
        Amazing = Voice("amazing", AmazingChime()),
    };

    // Degrees of C major pentatonic (see SoundVoices.Penta): 0 C4, 5 C5, 7 E5, 8 G5, 10 C6, 15 C7.

    private static AudioClip Click() => Finish("click", Sum(
        (Marimba(Penta(10), 0.07f), 0f),
        (Burst(0.012f, 5000f, 0.003f, 11, 0.3f), 0f)), 0.7f);

    private static AudioClip ChooseBlock() => Finish("choose_block", Sum(
        (Marimba(Penta(8), 0.14f), 0f),
        (Glass(Penta(13), 0.12f, 0.25f), 0.01f)));

    private static AudioClip DisplayingBlock() =>
        Finish("displaying_block", Arpeggio(new[] { Penta(5), Penta(7), Penta(8) }, 0.045f, 0.18f, (f, s) => Marimba(f, s)));

    private static AudioClip PlacedBlock() => Finish("placed_block", Sum(
        (Marimba(Penta(0), 0.2f), 0f),
        (Thump(140f, 90f, 0.12f, 0.6f), 0f),
        (Burst(0.02f, 2500f, 0.004f, 12, 0.25f), 0f)));

    /// <summary>A soft falling "uh-oh" rather than a buzzer: the piece only flies back.</summary>
    private static AudioClip PlacedFailed() => Finish("placed_failed", Sum(
        (Mellow(Penta(3), 0.14f), 0f),
        (Mellow(Penta(1), 0.24f), 0.11f)), 0.7f);

    /// <summary>Explosion style: a crunch of low-passed noise and crackles over a falling thump.</summary>
    private static AudioClip Crunch()
    {
        var layers = new List<(float[], float)>
        {
            (Burst(0.5f, 1800f, 0.09f, 21), 0f),
            (Burst(0.08f, 6000f, 0.015f, 22, 0.6f), 0f),
            (Thump(160f, 45f, 0.45f, 0.9f), 0f),
            (Marimba(Penta(-5), 0.3f, 0.3f), 0f),
        };
        float[] crackles = { 0.02f, 0.05f, 0.09f, 0.14f, 0.2f };
        for (int i = 0; i < crackles.Length; i++) layers.Add((Burst(0.03f, 3000f, 0.006f, 23 + i, 0.5f - i * 0.07f), crackles[i]));
        return Finish("break_block_style_1", Sum(layers.ToArray()));
    }

    /// <summary>Woody style: a quick run of wooden knocks, each with a little splinter of noise.</summary>
    private static AudioClip Woody()
    {
        int[] degrees = { 0, 3, 2, 4 };
        var layers = new List<(float[], float)> { (Thump(120f, 70f, 0.15f, 0.4f), 0f) };
        for (int i = 0; i < degrees.Length; i++)
        {
            float at = i * 0.043f;
            layers.Add((Marimba(Penta(degrees[i]), 0.14f, 1f - i * 0.12f), at));
            layers.Add((Burst(0.015f, 3000f, 0.004f, 31 + i, 0.3f), at));
        }

        return Finish("break_block_style_2", Sum(layers.ToArray()));
    }

    /// <summary>
    /// Blast style, one per combo step: a glass arpeggio whose root climbs the scale and which gains
    /// notes and brightness as the combo grows, over the same short burst of air.
    /// </summary>
    private static AudioClip Blast(int step)
    {
        int root = 5 + step;
        int[] intervals = { 0, 2, 4, 5, 7 };
        int notes = 3 + step / 2;
        float brightness = 0.6f + 0.15f * step;
        var layers = new List<(float[], float)>
        {
            (Marimba(Penta(root - 5), 0.3f, 0.5f), 0f),
            (Whoosh(0.3f, 800f, 3000f, 1500f, 41, 0.2f), 0f),
        };
        for (int i = 0; i < notes; i++) layers.Add((Glass(Penta(root + intervals[i]), 0.55f, 0.8f, brightness), i * 0.035f));
        return Finish($"break_block_style_3_{step}", Sum(layers.ToArray()));
    }

    /// <summary>A rising fanfare ending on a ringing major chord.</summary>
    private static AudioClip Highscore()
    {
        var run = Arpeggio(new[] { Penta(5), Penta(7), Penta(8), Penta(10), Penta(12) }, 0.08f, 0.5f, Bright);
        var layers = new List<(float[], float)> { (run, 0f), (Glass(Penta(15), 1f, 0.3f), 0.42f) };
        foreach (var d in new[] { 5, 8, 10, 12 }) layers.Add((Marimba(Penta(d), 1f, 0.5f), 0.42f));
        return Finish("highscore", Sum(layers.ToArray()));
    }

    /// <summary>Soft and falling: four mellow notes down to the tonic, with a low tonic under the last.</summary>
    private static AudioClip Lose() => Finish("lose", Sum(
        (Mellow(Penta(3), 0.5f), 0f),
        (Mellow(Penta(2), 0.5f), 0.22f),
        (Mellow(Penta(1), 0.5f), 0.44f),
        (Mellow(Penta(0), 0.9f), 0.66f),
        (Mellow(Penta(-5), 0.9f, 0.5f), 0.66f)), 0.7f);

    private static AudioClip Spin() => Finish("spin", Sum(
        (Whoosh(0.4f, 300f, 2500f, 700f, 51), 0f),
        (SoundSynth.Sweep(350f, 700f, 0.4f, Waveform.Sine, new Envelope(0.15f, 0f, 1f, 0.2f), 0.2f), 0f)), 0.7f);

    /// <summary>A whistle up, a pop, then fading crackles and a few high glints.</summary>
    private static AudioClip Firework()
    {
        var layers = new List<(float[], float)>
        {
            (SoundSynth.Sweep(900f, 1900f, 0.32f, Waveform.Sine, new Envelope(0.05f, 0f, 1f, 0.03f), 0.18f), 0f),
            (Burst(0.5f, 1400f, 0.07f, 61), 0.34f),
            (Thump(110f, 50f, 0.3f, 0.7f), 0.34f),
        };
        for (int i = 0; i < 16; i++)
        {
            // A fixed jitter keeps the crackle irregular and the clip the same on every run.
            float at = 0.42f + i * 0.045f + (i * 7 % 5) * 0.006f;
            layers.Add((Burst(0.02f, 6000f, 0.004f, 70 + i, 0.45f * (1f - i / 18f)), at));
        }

        int[] glints = { 15, 17, 16, 18 };
        for (int i = 0; i < glints.Length; i++) layers.Add((Glass(Penta(glints[i]), 0.3f, 0.2f), 0.45f + i * 0.11f));
        return Finish("firework", Sum(layers.ToArray()));
    }

    /// <summary>
    /// Exactly one second, a tick and a softer tock, silent at both ends so that looping it gives
    /// an even count with no seam.
    /// </summary>
    private static AudioClip TickTimer()
    {
        var tick = Sum((Marimba(Penta(9), 0.06f), 0f), (Burst(0.01f, 5000f, 0.002f, 91, 0.4f), 0f));
        var tock = Marimba(Penta(7), 0.06f, 0.6f);
        var second = Sum((SoundSynth.Silence(1f, Rate), 0f), (tick, 0f), (tock, 0.5f));
        return Finish("tick_timer", second);
    }

    /// <summary>Star slot n rings one pentatonic step above slot n - 1, from C6 up.</summary>
    private static AudioClip AddStar(int slot) => Finish($"add_star_{slot}", Sum(
        (Glass(Penta(10 + slot), 0.4f, 1f, 0.8f), 0f),
        (Marimba(Penta(10 + slot), 0.1f, 0.3f), 0f)), 0.75f);

    private static AudioClip GotSpin() => Finish("got_spin", Sum(
        (Bright(Penta(8), 0.25f), 0f),
        (Bright(Penta(10), 0.45f), 0.09f)));

    /// <summary>A deep falling boom with a crack on top and a rumble of low noise.</summary>
    private static AudioClip Bomb() => Finish("bomb", Sum(
        (Thump(120f, 32f, 1f), 0f),
        (Burst(1f, 500f, 0.22f, 101, 0.8f), 0f),
        (Burst(0.06f, 5000f, 0.012f, 102, 0.5f), 0f),
        (Burst(0.6f, 150f, 0.3f, 103, 0.6f), 0f)), 0.85f);

    private static AudioClip BoxOpening()
    {
        var pop = Decay(SoundSynth.Sweep(220f, 520f, 0.07f, Waveform.Sine, new Envelope(0.002f, 0f, 1f, 0.01f), 0.6f), 0.03f);
        var sparkle = Arpeggio(new[] { Penta(10), Penta(12), Penta(13), Penta(15) }, 0.055f, 0.45f, (f, s) => Glass(f, s, 0.6f));
        return Finish("box_opening", Sum((pop, 0f), (sparkle, 0.05f), (Glass(Penta(17), 0.6f, 0.25f), 0.25f)));
    }

    private static AudioClip BoosterIconFlying() => Finish("booster_icon_flying", Sum(
        (Whoosh(0.45f, 400f, 1500f, 3000f, 111), 0f),
        (SoundSynth.Sweep(500f, 1100f, 0.45f, Waveform.Sine, new Envelope(0.15f, 0f, 1f, 0.2f), 0.25f), 0f)), 0.7f);

    /// <summary>A bright short chime: an open fifth with the third coming in a moment later.</summary>
    private static AudioClip StartGame() => Finish("start_game", Sum(
        (Glass(Penta(10), 0.6f), 0f),
        (Glass(Penta(13), 0.6f, 0.7f), 0f),
        (Glass(Penta(12), 0.55f, 0.7f), 0.06f),
        (Marimba(Penta(5), 0.3f, 0.5f), 0f)));

    /// <summary>Loudness (RMS) of every spoken word in its clip, so no praise jumps out over another.</summary>
    public const float VOICE_RMS = 0.1f;

    /// <summary>How loud the chime sits under the word, against the word's own level.</summary>
    private const float ChimeUnderVoice = 0.3f;

    /// <summary>
    /// A spoken praise word (recorded by scripts/make-praise-voices.sh and embedded) over a soft chime that
    /// starts with it. The clip is levelled by the word's loudness, not its peak, and kept below clipping.
    /// </summary>
    private static AudioClip Voice(string name, float[] chime)
    {
        var word = ReadVoice(name);
        float rms = Rms(word);
        if (rms > 0) Scale(word, VOICE_RMS / rms);
        float chimePeak = Peak(chime);
        if (chimePeak > 0) Scale(chime, ChimeUnderVoice * Peak(word) / chimePeak);
        var mix = Sum((word, 0f), (chime, 0.02f));
        float peak = Peak(mix);
        if (peak > 0.85f) Scale(mix, 0.85f / peak);
        return Finish(name, mix, Peak(mix));
    }

    private static float[] ReadVoice(string name)
    {
        string resource = "Kadro.voices.praise_" + name;
        using var stream = typeof(GameSounds).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"The recorded clip {resource} is not embedded in the game.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return WavReader.Read(copy.GetBuffer().AsSpan(0, (int)copy.Length), Rate);
    }

    /// <summary>
    /// The chime under a praise word: a bright ascending arpeggio from C5 whose length and ring grow with
    /// the praise ("Good" three notes, "Great" four, "Perfect" five), ending on a held glass note.
    /// </summary>
    private static float[] Praise(int notes, float step, float ring)
    {
        int[] degrees = { 5, 7, 8, 10, 12 };
        var run = new float[notes];
        for (int i = 0; i < notes; i++) run[i] = Penta(degrees[i]);
        float end = (notes - 1) * step;
        return Sum(
            (Arpeggio(run, step, ring, Bright), 0f),
            (Glass(Penta(degrees[notes - 1] + 5), ring, 0.25f), end));
    }

    /// <summary>The grandest chime, under "Amazing": an eight-note run up two octaves onto a wide ringing chord.</summary>
    private static float[] AmazingChime()
    {
        var run = Arpeggio(new[] { Penta(5), Penta(6), Penta(7), Penta(8), Penta(9), Penta(10), Penta(12), Penta(13) }, 0.05f, 0.4f, Bright);
        var layers = new List<(float[], float)> { (run, 0f), (Glass(Penta(17), 0.8f, 0.25f), 0.45f) };
        foreach (var d in new[] { 5, 8, 10, 12, 15 }) layers.Add((Bright(Penta(d), 0.9f), 0.4f));
        return Sum(layers.ToArray());
    }

    private static float Peak(float[] buffer)
    {
        float peak = 0;
        foreach (var v in buffer) peak = MathF.Max(peak, MathF.Abs(v));
        return peak;
    }

    private static float Rms(float[] buffer)
    {
        if (buffer.Length == 0) return 0;
        double sum = 0;
        foreach (var v in buffer) sum += v * v;
        return (float)Math.Sqrt(sum / buffer.Length);
    }

    private static void Scale(float[] buffer, float gain)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    /// <summary>
    /// Eight calm seconds (two pad chords under a slow marimba line) that loop; the music switch
    /// exists but the game plays no music, so this only sits on the music channel.
    /// </summary>
    private static AudioClip Background()
    {
        var layers = new List<(float[], float)>();
        var pad = new Envelope(0.6f, 0f, 1f, 0.8f);
        foreach (var d in new[] { 0, 2, 3 }) layers.Add((SoundSynth.LowPass(SoundSynth.Tone(Penta(d), 4f, Waveform.Triangle, pad, 0.2f), 900f), 0f));
        foreach (var d in new[] { -1, 0, 2 }) layers.Add((SoundSynth.LowPass(SoundSynth.Tone(Penta(d), 4f, Waveform.Triangle, pad, 0.2f), 900f), 4f));
        int[] melody = { 5, 7, 8, 7, 9, 8, 7, 5, 4, 5, 7, 5, 3, 4, 5, 5 };
        for (int i = 0; i < melody.Length; i++) layers.Add((Marimba(Penta(melody[i]), 0.45f, 0.35f), i * 0.5f));
        var loop = Sum(layers.ToArray());
        Array.Resize(ref loop, SoundSynth.SampleCount(8f, Rate));
        return Finish("background", loop, 0.6f);
    }

    /// <summary>Marimba and glass together: the knock of the bar and the ring of the bell.</summary>
    private static float[] Bright(float frequency, float seconds) =>
        Sum((Marimba(frequency, seconds * 0.6f, 0.6f), 0f), (Glass(frequency, seconds, 0.5f), 0f));
}
