/*
 * Checks the desktop window's supporting code without opening a window: mouse event queueing,
 * saved window placement, the painted icon and the symbol lookup behind the event hook. The mouse
 * theory feeds scripted events into a queue, steps a game context once per script entry and
 * compares the touch the context reports. The placement tests fit rectangles onto two fixed
 * monitors, or save and load them in a temporary directory that is deleted afterwards. The
 * remaining tests inspect icon pixels and read symbol names from the shipped native library. Small
 * parsers turn comma-separated strings into points and rectangles, so that test cases stay
 * readable as text.
 */
using System.Numerics;
using Kadro.Desktop;
using Kadro.Engine;

namespace Kadro.Tests.Desktop;

public class WindowTests
{
    /// <summary>The desktop mouse as the game sees it: queued events first, then the live state.</summary>
    private sealed class QueuedMouse : IInputSource
    {
        /// <summary>
        /// Filled by the test between steps; each read takes at most one waiting event, so a press
        /// and a release that arrive together are seen in separate steps.
        /// </summary>
        public readonly PointerEventQueue Queue = new();
        /// <summary>
        /// Used once nothing is waiting in the queue. Left at its default it means the button is
        /// up, which is why the pure click cases finish with no touch.
        /// </summary>
        public PointerState Live;

        public PointerState Read() => Queue.Next(Live);
    }

    // Each step: the mouse events that arrived since the last step (p press, r release, m move; "live" sets the
    // button and pointer as the window reports them now), then the touch the game reads in that step.
    [Theory]
    // a click shorter than a frame
    [InlineData("p 10,10; r 10,10|Began 10,10", "|Ended 10,10", "|-")]
    // a whole drag between two frames: the game still gets the press where it happened, then where it ended
    [InlineData("p 10,10; m 20,20; m 30,40; r 30,40|Began 10,10", "|Moved 30,40", "|Ended 30,40", "|-")]
    // two clicks in one frame, in order
    [InlineData("p 1,1; r 1,1; p 50,60; r 50,60|Began 1,1", "|Ended 1,1", "|Began 50,60", "|Ended 50,60", "|-")]
    // a quick press that stays down: afterwards the live pointer drives the drag
    [InlineData("p 5,5; live d 9,9|Began 5,5", "|Moved 9,9", "|Stationary 9,9")]
    // a held button let go and pressed again between two frames is two touches, not one
    [InlineData("live d 3,3|Began 3,3", "r 3,3; p 70,70; live d 70,70|Ended 3,3", "|Began 70,70", "|Stationary 70,70")]
    // moves while nothing is waiting are the live state's business
    [InlineData("live u 4,4; m 4,4|-", "live d 4,4|Began 4,4")]
    public void Mouse_events_between_two_frames_reach_the_game_in_order_one_per_step(params string[] steps)
    {
        // One mouse and one context serve all steps of a case, because a phase such as Moved or
        // Ended depends on what the previous step saw.
        var mouse = new QueuedMouse();
        var context = new GameContext(new GameContextOptions { Input = mouse });
        // Button state as of the last scripted event, kept across steps because a move has to tell
        // the queue whether it is part of a drag.
        bool down = false;
        foreach (var step in steps)
        {
            // The text before the bar holds the events and the text after it the expected touch.
            // "|Ended 10,10" therefore queues nothing and only steps the game again.
            var (events, expected) = (step.Split('|')[0], step.Split('|')[1]);
            foreach (var e in events.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var w = e.Split(' ');
                switch (w[0])
                {
                    case "p": mouse.Queue.Press(Point(w[1])); down = true; break;
                    case "r": mouse.Queue.Release(Point(w[1])); down = false; break;
                    // In "p 10,10; m 20,20; m 30,40; r 30,40" both moves arrive with the button
                    // down and are read as one: the second step expects 30,40 and 20,20 is never
                    // reported.
                    case "m": mouse.Queue.Move(Point(w[1]), down); break;
                    // Sets the polled state without queueing an event. After "r 3,3; p 70,70; live
                    // d 70,70" the queue still yields the release and then the press, and only the
                    // third step reads this state, as Stationary.
                    case "live": mouse.Live = new PointerState(w[1] == "d", Point(w[2])); down = w[1] == "d"; break;
                }
            }

            context.Step(1 / 60f);
            if (expected == "-")
            {
                Assert.Equal(0, context.Input.TouchCount);
                continue;
            }

            // Assert.Single fails on zero touches as well as on two or more, and otherwise returns
            // the one index to read.
            var touch = context.Input.GetTouch(Assert.Single(Enumerable.Range(0, context.Input.TouchCount)));
            Assert.Equal(expected, $"{touch.Phase} {touch.Position.X},{touch.Position.Y}");
        }
    }

    [Fact]
    public void A_game_that_stalls_keeps_the_latest_events_not_an_endless_backlog()
    {
        // Presses and releases alternate, and x carries the event's index, so the position of
        // whatever comes out first tells which events were dropped.
        var queue = new PointerEventQueue();
        for (int i = 0; i < PointerEventQueue.Capacity * 3; i++)
        {
            if (i % 2 == 0) queue.Press(new Vector2(i, 0));
            else queue.Release(new Vector2(i, 0));
        }

        // Of 3 × Capacity events, the first 2 × Capacity must be gone. The oldest one kept then
        // has index 2 × Capacity, the x expected below.
        Assert.Equal(PointerEventQueue.Capacity, queue.Count);
        var first = queue.Next(default);
        Assert.Equal(PointerEventQueue.Capacity * 2, first.Position.X);
    }

    /// <summary>
    /// The two monitors touch at x = 1920, and the right one is 56 pixels shorter, so a window can
    /// straddle the edge between them.
    /// </summary>
    private static readonly ScreenRect Left = new(0, 0, 1920, 1080);
    private static readonly ScreenRect Right = new(1920, 0, 1280, 1024);

    /// <summary>
    /// Each row is the reason, the saved bounds and the expected bounds, with bounds as
    /// x,y,width,height. Pulled in from the right: 1920 - 500 = 1420. Centred on the first monitor:
    /// (1920 - 500) / 2 = 710 and (1080 - 900) / 2 = 90. At x = 1800, 120 pixels lie on the left
    /// monitor and 380 on the right, so the window moves to 1920.
    /// </summary>
    public static TheoryData<string, string, string> Placements => new()
    {
        { "on screen: kept", "100,50,500,900", "100,50,500,900" },
        { "past the right edge: pulled in", "1600,50,500,900", "1420,50,500,900" },
        { "above the top (title bar out of reach): pulled down", "100,-300,500,900", "100,0,500,900" },
        { "taller than the monitor: as tall as it", "100,100,500,2000", "100,0,500,1080" },
        { "on the second monitor: stays there", "2000,100,500,900", "2000,100,500,900" },
        { "mostly on the second monitor: moves wholly onto it", "1800,100,500,900", "1920,100,500,900" },
        { "where no monitor is: centred on the first", "-4000,5000,500,900", "710,90,500,900" },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_saved_window_opens_wholly_on_a_monitor(string why, string saved, string expected)
    {
        // Fullscreen is set on both sides of the comparison, so fitting the bounds must also carry
        // that flag through unchanged.
        var fitted = new WindowPlacement(Rect(saved), Fullscreen: true).FitOn(new[] { Left, Right }, 180, 180);
        Assert.True(fitted == new WindowPlacement(Rect(expected), true), $"{why}: got {fitted.Bounds}");
    }

    private static ScreenRect Rect(string s)
    {
        var v = s.Split(',').Select(int.Parse).ToArray();
        return new ScreenRect(v[0], v[1], v[2], v[3]);
    }

    [Fact]
    public void A_second_monitor_that_is_gone_sends_the_window_to_the_one_left()
    {
        // With only the left monitor, x = 2000 lies beyond its edge at 1920, so nothing overlaps
        // and the window is centred at 710,90 instead of being pulled to the nearest edge.
        var fitted = new WindowPlacement(new ScreenRect(2000, 100, 500, 900), false).FitOn(new[] { Left }, 180, 180);
        Assert.Equal(new ScreenRect(710, 90, 500, 900), fitted.Bounds);
    }

    [Fact]
    public void The_placement_survives_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("kadro-placement-").FullName;
        try
        {
            var log = new MemoryLogSink();
            // Having no file yet is the normal first start: it gives null and, as the empty log
            // checked below shows, no complaint.
            Assert.Null(WindowPlacement.Load(dir, log));
            // The negative x makes sure that a position partly off screen is stored as it is;
            // fitting to a monitor is a separate step.
            var placement = new WindowPlacement(new ScreenRect(-20, 35, 640, 480), Fullscreen: true);
            placement.Save(dir, log);
            Assert.Equal(placement, WindowPlacement.Load(dir, log));
            Assert.Empty(log.Lines);
            // The placement file must be the only one in the directory, so saving may not leave a
            // helper file behind.
            Assert.Equal(new[] { WindowPlacement.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 300}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 0, \"height\": 300}")]
    [InlineData("{\"x\": \"left\", \"y\": 2, \"width\": 300, \"height\": 300}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 300, \"height\": 300, \"fullscreen\": 1}")]
    public void A_broken_placement_file_is_logged_and_the_window_opens_at_its_default_place(string content)
    {
        var dir = Directory.CreateTempSubdirectory("kadro-placement-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), content);
            var log = new MemoryLogSink();
            // Content that is not JSON, has the wrong shape, lacks a height, has zero width or has
            // a value of the wrong type must give null rather than throw or yield a half-filled
            // placement.
            Assert.Null(WindowPlacement.Load(dir, log));
            // The log line has to name the file, which is also what sets this case apart from a
            // missing file, where nothing is logged.
            Assert.Contains(log.Lines, l => l.Contains(WindowPlacement.FileName, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_icon_is_four_of_the_games_squares()
    {
        // Four bytes per pixel in the order red, green, blue, alpha, row after row; the index
        // computed below relies on this layout.
        var rgba = WindowIcon.Paint();
        Assert.Equal(WindowIcon.Size * WindowIcon.Size * 4, rgba.Length);
        var faces = new List<(byte R, byte G, byte B)>();
        foreach (var (qx, qy) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) })
        {
            // Low on the left of each face: clear of the light at the top and of the star in the middle.
            int x = qx * BlockArt.Size + BlockArt.Size / 4, y = qy * BlockArt.Size + BlockArt.Size * 2 / 3;
            int i = (y * WindowIcon.Size + x) * 4;
            // Each sampled pixel must be fully opaque.
            Assert.Equal(255, rgba[i + 3]);
            faces.Add((rgba[i], rgba[i + 1], rgba[i + 2]));
        }

        // Four different colours, each close to one of the game's square colours.
        Assert.Equal(4, faces.Distinct().Count());
        // The order must match the sampling loop, which goes along the first row and then the
        // second: blue, yellow, red, green.
        var palette = new[] { GridElementType.Blue, GridElementType.Yellow, GridElementType.Red, GridElementType.Green }
            .Select(t => BlockArt.BaseColor(t)).ToArray();
        for (int q = 0; q < 4; q++)
        {
            var c = palette[q];
            // Sum of the three channel differences on a 0 to 255 scale, with the palette's
            // fractions scaled up first. Being off by 39 in every channel gives 117 and passes; 40
            // gives 120 and fails. The slack allows for shading on the face.
            int distance = Math.Abs(faces[q].R - (int)(c.R * 255)) + Math.Abs(faces[q].G - (int)(c.G * 255)) + Math.Abs(faces[q].B - (int)(c.B * 255));
            Assert.True(distance < 120, $"square {q} is {faces[q]}, far from its colour");
        }
    }

    [SkippableFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_shipped_raylib_still_lets_the_event_hook_find_the_window_library()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture == System.Runtime.InteropServices.Architecture.X64,
            "the hook is for 64-bit Linux");
        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Skip.IfNot(File.Exists(lib), $"no {lib}");
        var names = new[] { "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetKeyCallback" };
        var found = GlfwEventHook.ElfSymbols.Read(lib, names);
        // Both sides are sorted because only the set of names matters, not the order in which the
        // reader finds them.
        Assert.Equal(names.OrderBy(n => n), found.Keys.OrderBy(n => n));
        // The test assembly is a .NET file and not an ELF library, so the reader must answer with
        // an empty result instead of throwing.
        Assert.Empty(GlfwEventHook.ElfSymbols.Read(typeof(WindowTests).Assembly.Location, names));
    }

    private static Vector2 Point(string s) => new(float.Parse(s.Split(',')[0]), float.Parse(s.Split(',')[1]));
}
