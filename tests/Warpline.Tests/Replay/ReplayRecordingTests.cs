/*
 * Records input frame by frame, writes it to memory, reads it back and compares what playback
 * answers with what the game saw while recording. Answers flattens an input into a list of bits,
 * so that two inputs can be compared whole. Header, Write and Read are the common path to and from
 * bytes, and ReplayReaderTests uses them too. In the recording tests the source and device change
 * first, RecordFrame or Append then takes the frame, and the header is written at the end; in
 * playback NextFrame must come before a frame's answers are read. Further tests cover header
 * limits, frame size, a full writer and allocation.
 */
using Warpline.Engine.Replay;

namespace Warpline.Tests.Replay;

/// <summary>Recording input into a replay file and playing it back gives the game the same answers, bit for bit.</summary>
[Collection(AllocationMeasuringGroup.Name)]
public sealed class ReplayRecordingTests
{
    /// <summary>Every answer an input gives, as bits, including the questions about things that are not there.</summary>
    internal static List<uint> Answers(IInput input)
    {
        // The order of the answers is fixed, so equal lists mean equal answers question by
        // question. Counts of touches and text go in before their items, so inputs with different
        // counts differ there already.
        var a = new List<uint>(256);
        foreach (Key k in Enum.GetValues<Key>())
        {
            a.Add(input.IsKeyDown(k) ? 1u : 0u);
            a.Add(input.IsKeyPressed(k) ? 1u : 0u);
        }
        a.Add(Bits(input.mousePosition.X)); a.Add(Bits(input.mousePosition.Y));
        a.Add(Bits(input.mouseDelta.X)); a.Add(Bits(input.mouseDelta.Y));
        a.Add(Bits(input.mouseWheel));
        foreach (MouseButton b in Enum.GetValues<MouseButton>())
        {
            a.Add(input.IsMouseButtonDown(b) ? 1u : 0u);
            a.Add(input.IsMouseButtonPressed(b) ? 1u : 0u);
        }
        // Pads that are not connected are asked as well, because playback has to repeat those
        // answers too.
        for (int p = 0; p < 4; p++)
        {
            a.Add(input.IsGamepadAvailable(p) ? 1u : 0u);
            foreach (GamepadAxis x in Enum.GetValues<GamepadAxis>()) a.Add(Bits(input.GetGamepadAxis(p, x)));
            foreach (GamepadButton b in Enum.GetValues<GamepadButton>())
            {
                a.Add(input.IsGamepadButtonDown(p, b) ? 1u : 0u);
                a.Add(input.IsGamepadButtonPressed(p, b) ? 1u : 0u);
            }
        }
        a.Add((uint)input.touchCount);
        for (int t = 0; t < input.touchCount; t++)
        {
            a.Add((uint)input.GetTouchId(t));
            a.Add(Bits(input.GetTouchPosition(t).X)); a.Add(Bits(input.GetTouchPosition(t).Y));
        }
        a.Add((uint)input.textInputCount);
        // Runs from one before the first character to one past the last: with two characters the
        // indices are -1, 0, 1 and 2. An index outside the text must therefore give an answer and
        // not throw.
        for (int i = -1; i <= input.textInputCount; i++) a.Add((uint)input.GetTextInput(i));
        return a;
    }

    /// <summary>
    /// Comparing bits tells -0 from 0 and one NaN from another, which float equality in an
    /// assertion does not.
    /// </summary>
    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    /// <summary>
    /// Gives a new header on each call, since callers change it. The argument sets only the played
    /// time, 120 frames giving 2.0 seconds; the frame count in the file comes from the writer.
    /// ReplayReaderTests depends on the ten-byte version and on there being no options.
    /// </summary>
    internal static ReplayHeader Header(int frames = 0) => new()
    {
        gameVersion = "1.0.0+test",
        seed = 7,
        mode = 1,
        startWave = 3,
        screenWidth = 1280,
        screenHeight = 720,
        finalScore = 123_456_789_012L,
        finalWave = 9,
        playedSeconds = frames / 60.0,
        createdAt = new DateTimeOffset(2026, 12, 24, 18, 30, 15, 123, TimeSpan.Zero),
    };

    internal static byte[] Write(ReplayWriter writer, ReplayHeader header)
    {
        using var ms = new MemoryStream();
        writer.WriteTo(ms, header);
        return ms.ToArray();
    }

    /// <summary>
    /// Lets the reader's exceptions through untouched, which the tests of damaged files depend on.
    /// </summary>
    internal static ReplayFile Read(byte[] bytes) => ReplayReader.Read(new MemoryStream(bytes));

    /// <summary>
    /// Records 5000 random frames while keeping the answers, times and events, then plays them back
    /// against those lists. The run is repeated for both compressions, as the frame data must not
    /// depend on which one is used.
    /// </summary>
    [Theory]
    [InlineData(ReplayCompression.Brotli)]
    [InlineData(ReplayCompression.Deflate)]
    public void Every_answer_frame_time_and_event_comes_back_bit_for_bit(ReplayCompression compression)
    {
        var rng = new Random(11);
        var source = new FakeInput();
        var writer = new ReplayWriter();
        var device = new HeadlessDevice(1280, 720, Path.GetTempPath());
        var rec = new RecordingInput(source, writer, device);
        var expected = new List<List<uint>>();
        var times = new List<float>();
        var events = new List<ReplayEvent[]>();
        for (int f = 0; f < 5000; f++)
        {
            source.Wander(rng);
            var frameEvents = new List<ReplayEvent>();
            // Events are raised before RecordFrame and so belong to the frame about to be
            // recorded. The expected list is filled in the order resize, focus, pause, and
            // playback must return them in that order.
            if (rng.Next(200) == 0)
            {
                device.SetScreenSize(rng.Next(1, 4000), rng.Next(1, 3000));
                frameEvents.Add(ReplayEvent.Resize(device.screenWidth, device.screenHeight));
            }
            if (rng.Next(150) == 0) { bool on = rng.Next(2) == 0; rec.NoteFocus(on); frameEvents.Add(ReplayEvent.Focus(on)); }
            if (rng.Next(150) == 0) { bool on = rng.Next(2) == 0; rec.NotePause(on); frameEvents.Add(ReplayEvent.Pause(on)); }
            // About one frame in thirty lasts -0, whose sign only a comparison of bits can see; a
            // third of the rest last exactly 1/60, and the others between 0.008 and 0.050 seconds.
            float dt = rng.Next(30) == 0 ? -0f : rng.Next(3) == 0 ? 1f / 60f : (float)(0.008 + rng.NextDouble() * 0.042);
            Assert.True(rec.RecordFrame(dt));
            // Read after RecordFrame, as the game would, so that the expectation is what the
            // recorder handed out and not what the source holds.
            List<uint> read = Answers(rec);
            // What the game read is what the source reported (but for touches past the tenth, which are not kept).
            if (source.touchCount <= 10) Assert.Equal(Answers(source), read);
            expected.Add(read);
            times.Add(dt);
            events.Add([.. frameEvents]);
        }

        ReplayHeader header = Header(5000);
        // Set before Write, which takes the compression from the header.
        header.compression = compression;
        var replay = new ReplayInput(Read(Write(writer, header)));
        Assert.Equal(5000, replay.frameCount);
        for (int f = 0; f < 5000; f++)
        {
            Assert.True(replay.NextFrame());
            Assert.Equal(Bits(times[f]), Bits(replay.frameTime));
            Assert.Equal(events[f], replay.frameEvents.ToArray());
            Assert.Equal(expected[f], Answers(replay));
        }
        // Finished is already true once the last frame is current, before a further NextFrame
        // returns false.
        Assert.True(replay.finished);
        Assert.False(replay.NextFrame());
    }

    [Fact]
    public void Resizes_carry_the_screen_size_through_playback()
    {
        var source = new ScriptedInput();
        var writer = new ReplayWriter();
        var device = new HeadlessDevice(800, 450, Path.GetTempPath());
        var rec = new RecordingInput(source, writer, device);
        // The device starts at 800 wide, so the first two frames bring no event; the changes come
        // at frames 2, 4 and 5. The 0 checks that a screen without area gets through as well.
        int[] sizes = [800, 800, 1024, 1024, 0, 1920];
        foreach (int w in sizes)
        {
            device.SetScreenSize(w, w * 9 / 16);
            rec.RecordFrame(1f / 60f);
        }
        ReplayHeader header = Header();
        // The header carries the size from before the first event. Without it playback would show
        // frames 0 and 1 at the 1280 by 720 that Header fills in.
        header.screenWidth = rec.initialWidth;
        header.screenHeight = rec.initialHeight;
        var replay = new ReplayInput(Read(Write(writer, header)));
        var seen = new List<int>();
        var resizeFrames = new List<int>();
        while (replay.NextFrame())
        {
            seen.Add(replay.screenWidth);
            if (replay.frameEvents.Length > 0) resizeFrames.Add(replay.frameIndex);
        }
        Assert.Equal(sizes, seen);
        Assert.Equal([2, 4, 5], resizeFrames);
    }

    [Theory]
    [InlineData(ReplayCompression.Brotli)]
    [InlineData(ReplayCompression.Deflate)]
    public void The_header_comes_back_whole(ReplayCompression compression)
    {
        var writer = new ReplayWriter();
        var input = new ScriptedInput();
        for (int i = 0; i < 10; i++) writer.Append(input, 1f / 60f);
        ReplayHeader h = Header(10);
        h.compression = compression;
        // The options take in a negative number, NaN, -0, text beyond ASCII and an empty string,
        // values that a careless conversion would change or drop.
        h.options.Add(ReplayOption.Int("controls.swapSticks", -5));
        h.options.Add(ReplayOption.Float("sensitivity", float.NaN));
        h.options.Add(ReplayOption.Float("deadZone", -0f));
        h.options.Add(ReplayOption.String("scheme", "landscape ✓ ü"));
        h.options.Add(ReplayOption.String("empty", ""));
        ReplayHeader r = Read(Write(writer, h)).header;
        Assert.Equal(h.gameVersion, r.gameVersion);
        Assert.Equal((h.seed, h.mode, h.startWave, h.screenWidth, h.screenHeight), (r.seed, r.mode, r.startWave, r.screenWidth, r.screenHeight));
        // Header did not set this count, so it shows that the writer put in the number of frames
        // appended.
        Assert.Equal(10, r.frameCount);
        Assert.Equal((h.finalScore, h.finalWave, h.playedSeconds, h.createdAt), (r.finalScore, r.finalWave, r.playedSeconds, r.createdAt));
        Assert.Equal(compression, r.compression);
        // No line here gives h a hash, so WriteTo has to leave the one it computed in the header
        // it was passed.
        Assert.Equal(h.frameDataHash.ToArray(), r.frameDataHash.ToArray());
        Assert.Equal(5, r.options.Count);
        Assert.Equal(-5, r.FindOption("controls.swapSticks")!.Value.intValue);
        Assert.True(float.IsNaN(r.FindOption("sensitivity")!.Value.floatValue));
        Assert.Equal(BitConverter.SingleToUInt32Bits(-0f), BitConverter.SingleToUInt32Bits(r.FindOption("deadZone")!.Value.floatValue));
        Assert.Equal("landscape ✓ ü", r.FindOption("scheme")!.Value.stringValue);
        Assert.Equal("", r.FindOption("empty")!.Value.stringValue);
        Assert.Null(r.FindOption("missing"));
    }

    /// <summary>
    /// Each row spoils one thing in an otherwise valid header, so a refusal can be put down to that
    /// one thing.
    /// </summary>
    public static TheoryData<string, Action<ReplayHeader>> BadHeaders => new()
    {
        { "long version", h => h.gameVersion = new string('v', 65) },
        { "wide screen", h => h.screenWidth = 70000 },
        { "negative screen", h => h.screenHeight = -1 },
        { "NaN seconds", h => h.playedSeconds = double.NaN },
        { "empty key", h => h.options.Add(ReplayOption.Int("", 1)) },
        { "long value", h => h.options.Add(ReplayOption.String("k", new string('x', 256))) },
        { "too many options", h => { for (int i = 0; i < 65; i++) h.options.Add(ReplayOption.Int("k" + i, i)); } },
    };

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public void A_header_out_of_bounds_is_refused_when_written(string what, Action<ReplayHeader> spoil)
    {
        var writer = new ReplayWriter();
        ReplayHeader h = Header();
        // The spoiling runs inside the assertion because a bad option may be refused when it is
        // made or added, before anything is written. ThrowsAny also accepts derived types such as
        // ArgumentOutOfRangeException.
        Assert.ThrowsAny<ArgumentException>(() =>
        {
            spoil(h);
            Write(writer, h);
        });
    }

    [Fact]
    public void The_largest_frame_fits_the_space_the_writer_keeps_for_it()
    {
        var source = new FakeInput();
        var writer = new ReplayWriter();
        // A first frame with the source at rest, so that everything set below counts as a change
        // in the second frame, and only that frame is measured.
        writer.Append(source, 0f);
        int before = writer.frameDataLength;
        // Every key changed, the pointer off whole pixels with its own delta, every part of every pad, ten touches
        // with the longest ids, and the widest flags.
        foreach (Key k in Enum.GetValues<Key>()[1..]) { source.down.Add(k); source.pressed.Add(k); }
        source.position = new Vec2(0.5f, float.NaN);
        source.delta = new Vec2(1f, 2f);
        source.wheel = 1f;
        for (int b = 0; b < 3; b++) source.mouseDown[b] = source.mousePressed[b] = true;
        for (int p = 0; p < 4; p++)
        {
            source.pads[p] = true;
            for (int a = 0; a < 6; a++) source.axes[p, a] = 0.5f;
            for (int b = 0; b < 14; b++) source.padDown[p, b] = source.padPressed[p, b] = true;
        }
        // Twelve touches where ten are kept, which fills the touch part to its limit.
        for (int t = 0; t < 12; t++) source.touches.Add((int.MinValue, new Vec2(1f, 2f)));
        writer.Append(source, 1f);
        // The upper bound is the room the writer reserves. The lower one shows that the frame
        // really was large; if the set-up stopped producing changes, the upper bound alone would
        // still pass.
        Assert.InRange(writer.frameDataLength - before, 350, FrameCodec.MaxFrameBytes);
    }

    [Fact]
    public void Recording_and_playing_a_frame_allocate_nothing()
    {
        var source = new ScriptedInput();
        // Room for all 20,200 frames from the start, about 207 bytes for each, so that a growing
        // buffer does not count as an allocation.
        var writer = new ReplayWriter(4 * 1024 * 1024);
        var device = new HeadlessDevice(1280, 720, Path.GetTempPath());
        var rec = new RecordingInput(source, writer, device);
        void Frame(int f)
        {
            source.SetMousePosition(new Vec2(640 + f % 300, 360 - f % 200));
            source.SetKey(Key.W, f % 40 < 20);
            if (f % 7 == 0) source.TapKey(Key.Space);
            source.SetGamepadConnected(0, true);
            source.SetGamepadAxis(0, GamepadAxis.LeftX, (f % 100) / 100f);
            if (f % 500 == 0) rec.NoteFocus(f % 1000 == 0);
            source.BeginFrame();
            rec.RecordFrame(0.008f + (f % 43) * 0.001f);
        }
        // The first 200 frames are a warm-up outside the measurement, so one-time allocations are
        // not charged to the steady state.
        for (int f = 0; f < 200; f++) Frame(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 200; f < 20200; f++) Frame(f);
        // The difference is taken before the assertion, so nothing that the assertion allocates is
        // counted.
        long recording = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, recording);

        var replay = new ReplayInput(Read(Write(writer, Header())));
        for (int f = 0; f < 200; f++) replay.NextFrame();
        before = GC.GetAllocatedBytesForCurrentThread();
        // Adding up the answers puts the getters inside the measurement, and the check that the
        // sum is above zero shows that they returned recorded values.
        float sink = 0f;
        while (replay.NextFrame()) sink += replay.mousePosition.X + replay.GetGamepadAxis(0, GamepadAxis.LeftX);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sink > 0f);
    }

    [Fact]
    public void A_full_replay_refuses_more_frames_and_still_reads_back()
    {
        var source = new FakeInput();
        var writer = new ReplayWriter();
        var rng = new Random(5);
        int frames = 0;
        // Frames as large as they get, so the limit comes after some hundred thousand of them.
        while (true)
        {
            source.position = new Vec2(frames % 2 == 0 ? 0.5f : 1.5f, 0.25f);
            source.delta = new Vec2(frames, 0f);
            for (int p = 0; p < 4; p++) source.axes[p, frames % 6] = (float)rng.NextDouble();
            // Keys go down on even frames and are released on odd ones, so that they change in
            // every frame and the frames stay large.
            foreach (Key k in frames % 2 == 0 ? Enum.GetValues<Key>()[1..] : []) source.down.Add(k);
            if (frames % 2 == 1) source.down.Clear();
            // Leaves before counting, so frames holds the number of accepted frames and can be
            // compared with the writer's own count.
            if (!writer.Append(source, frames)) break;
            frames++;
        }
        Assert.True(writer.isFull);
        Assert.Equal(frames, writer.frameCount);
        Assert.False(writer.Append(source, 0f));
        // The writer must stop neither past the limit nor more than one largest frame short of it.
        Assert.InRange(writer.frameDataLength, ReplayFormat.MaxFrameDataBytes - FrameCodec.MaxFrameBytes, ReplayFormat.MaxFrameDataBytes);
        // A file filled to the limit must still pass the reader's own bounds.
        ReplayFile file = Read(Write(writer, Header(frames)));
        Assert.Equal(frames, file.header.frameCount);
    }
}
