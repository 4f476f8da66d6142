using Kadro.Desktop;
using Kadro.Engine;
using State = Kadro.Desktop.SoundDeviceKeeper.State;

namespace Kadro.Tests.Desktop;

/// <summary>
/// The game's sound kept across what the device does: it goes away and comes back, plays faster than
/// real time, or hangs when it is closed. Devices are fakes on a hand-moved clock.
/// </summary>
public class SoundDeviceKeeperTests
{
    private static readonly AudioClip Tick = new("tick", new float[4410]);
    private static readonly AudioClip Ding = new("ding", new float[8820]);

    /// <summary>A device whose progress the test sets; its close can hang until woken, or for good.</summary>
    private sealed class FakeDevice : ISoundDevice
    {
        private readonly ManualResetEventSlim _mayClose;
        private readonly bool _wakesOnUnstick;

        public FakeDevice(bool closeHangs = false, bool wakesOnUnstick = true)
        {
            _mayClose = new ManualResetEventSlim(!closeHangs);
            _wakesOnUnstick = wakesOnUnstick;
        }

        public RecordingAudioBackend Recorder { get; } = new();
        public IAudioBackend Output => Recorder;
        public long FramesMixed { get; set; }
        public bool Released { get; private set; }
        public int Unsticks { get; private set; }
        public ManualResetEventSlim Closed { get; } = new();

        public void Release() => Released = true;

        public void Close()
        {
            _mayClose.Wait();
            Closed.Set();
        }

        public void Unstick()
        {
            Unsticks++;
            if (_wakesOnUnstick) _mayClose.Set();
        }

        /// <summary>Lets a close that hangs for good end, so the test leaves no thread behind.</summary>
        public void Free() => _mayClose.Set();
    }

    private sealed class Rig
    {
        private readonly Queue<Func<FakeDevice?>> _devices;

        public Rig(SoundDeviceKeeper.Timings? timings, params Func<FakeDevice?>[] devices)
        {
            _devices = new Queue<Func<FakeDevice?>>(devices);
            Keeper = new SoundDeviceKeeper(Open, () => Now, timings, Lines.Add);
        }

        public double Now { get; private set; }
        public List<string> Lines { get; } = new();
        public int Opens { get; private set; }
        public FakeDevice? Current { get; private set; }
        public SoundDeviceKeeper Keeper { get; }

        private ISoundDevice? Open()
        {
            Opens++;
            Current = _devices.Count > 0 ? _devices.Dequeue()() : null;
            return Current;
        }

        /// <summary>Steps 1/20 s at a time; a device that plays takes one real-time step of frames per step.</summary>
        public void Run(double seconds, bool playing = true, long framesPerStep = 2205) => RunUntil(() => false, seconds, playing, framesPerStep);

        /// <summary>Steps until the condition holds (true) or the seconds are over (false).</summary>
        public bool RunUntil(Func<bool> done, double seconds, bool playing = true, long framesPerStep = 2205)
        {
            for (double end = Now + seconds; Now < end - 1e-9;)
            {
                Now += 0.05;
                if (playing && Current != null) Current.FramesMixed += framesPerStep;
                Keeper.Update();
                if (done()) return true;
            }

            return false;
        }

        /// <summary>Updates (the clock standing still) until a worker-thread open or close has been handed over.</summary>
        public void Settle(State expected)
        {
            Assert.True(SpinWait.SpinUntil(() =>
            {
                Keeper.Update();
                return Keeper.DeviceState == expected;
            }, TimeSpan.FromSeconds(10)), $"the keeper stayed {Keeper.DeviceState}, expected {expected}");
        }
    }

    [Fact]
    public void A_device_that_goes_away_is_replaced_and_the_looping_tick_goes_on_at_its_latest_volume()
    {
        var first = new FakeDevice();
        var second = new FakeDevice();
        var rig = new Rig(null, () => first, () => null, () => second);
        var keeper = rig.Keeper;
        int tick = keeper.StartVoice(Tick, 0.7f, loop: true);
        keeper.SetVoiceVolume(tick, 0.3f);
        rig.Run(1);
        Assert.Equal(State.Open, keeper.DeviceState);

        // The server goes away: the device takes nothing more, and is let go after a second and a half.
        Assert.False(rig.RunUntil(() => first.Released, 1.4, playing: false));
        Assert.True(rig.RunUntil(() => first.Released, 0.5, playing: false), "the stalled device was kept");
        Assert.True(first.Closed.Wait(TimeSpan.FromSeconds(10)));
        rig.Settle(State.Closed);

        // Silent meanwhile: the tick still counts as playing, a one-time voice lasts its clip's length.
        Assert.True(keeper.IsVoicePlaying(tick));
        int ding = keeper.StartVoice(Ding, 1f, loop: false);
        keeper.PlayOneShot(Ding, 1f);
        Assert.True(keeper.IsVoicePlaying(ding));
        rig.Run(Ding.Length + 0.05);
        Assert.False(keeper.IsVoicePlaying(ding), "a one-time voice outlived its clip while there was no device");

        // One failed try, then a device is back.
        rig.Run(1.2);
        rig.Settle(State.Closed);
        Assert.Equal(2, rig.Opens);
        rig.Run(2.5);
        rig.Settle(State.Open);
        Assert.Same(second, rig.Current);

        var replayed = Assert.Single(second.Recorder.Requests);
        Assert.Equal((AudioRequestKind.StartVoice, "tick", 0.3f, true), (replayed.Kind, replayed.ClipName, replayed.Volume, replayed.Loop));
        keeper.StopVoice(tick);
        Assert.Equal(AudioRequestKind.StopVoice, second.Recorder.Requests[^1].Kind);
        // One line when sound goes, one when it comes back; failed tries in between say nothing.
        Assert.Equal(2, rig.Lines.Count);
        Assert.Contains("stopped", rig.Lines[0]);
        Assert.Contains("back", rig.Lines[1]);
    }

    [Fact]
    public void A_device_that_plays_faster_than_real_time_is_dropped_and_tried_again_only_after_the_long_wait()
    {
        var nullOutput = new FakeDevice();
        var rig = new Rig(null, () => nullOutput, () => new FakeDevice());
        rig.Run(0.5, framesPerStep: 1_000_000);
        Assert.True(nullOutput.Released);
        rig.Settle(State.Closed);
        int opens = rig.Opens;

        rig.Run(new SoundDeviceKeeper.Timings().UnpacedRetrySeconds - 1);
        Assert.Equal(opens, rig.Opens);
        rig.Run(1.5);
        rig.Settle(State.Open);
        Assert.Equal(opens + 1, rig.Opens);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lost_device_whose_close_hangs_is_woken_and_else_left_behind(bool wakes)
    {
        var after = wakes ? State.Open : State.Stuck;
        var hung = new FakeDevice(closeHangs: true, wakesOnUnstick: wakes);
        var rig = new Rig(null, () => hung, () => new FakeDevice());
        try
        {
            rig.Run(0.5);
            Assert.True(rig.RunUntil(() => hung.Unsticks > 0, 3, playing: false), "the hanging close was not woken");
            // The woken close ends on its own thread; the clock waits for it as a real one would barely move.
            if (wakes) Assert.True(hung.Closed.Wait(TimeSpan.FromSeconds(10)));
            rig.Run(2);
            Assert.Equal(1, hung.Unsticks);

            // A close left behind still holds the sound library: nothing is opened again.
            rig.Run(30);
            rig.Settle(after);
            Assert.Equal(after == State.Stuck ? 1 : 2, rig.Opens);
            Assert.Equal(after == State.Stuck, rig.Lines[^1].Contains("could not be closed"));
        }
        finally
        {
            hung.Free();
        }
    }

    public static TheoryData<string> Devices => new() { "healthy", "close hangs until woken", "close hangs for good", "still opening", "none" };

    [Theory]
    [MemberData(nameof(Devices))]
    public async Task Closing_the_game_returns_within_its_bound_whatever_the_device_does(string device)
    {
        var timings = new SoundDeviceKeeper.Timings { UnstickAfterSeconds = 0.05, GiveUpAfterSeconds = 0.2 };
        var opening = new ManualResetEventSlim();
        var fake = new FakeDevice(closeHangs: device.StartsWith("close hangs"), wakesOnUnstick: device == "close hangs until woken");
        Func<FakeDevice?> open = device switch
        {
            "none" => () => null,
            _ => () => fake,
        };
        var rig = device == "still opening"
            ? new Rig(timings, () => null, () =>
            {
                opening.Wait();
                return fake;
            })
            : new Rig(timings, open);
        try
        {
            if (device == "still opening")
            {
                rig.Run(timings.RetryFirstSeconds + 0.1);
                Assert.Equal(State.Opening, rig.Keeper.DeviceState);
            }

            // Well past the bound of a fraction of a second: only a close that waits on the device fails.
            await Task.Run(rig.Keeper.Dispose).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(device.StartsWith("close hangs") ? 1 : 0, fake.Unsticks);
            Assert.Equal(device is "healthy" or "close hangs until woken", fake.Closed.IsSet);
        }
        finally
        {
            opening.Set();
            fake.Free();
        }
    }
}
