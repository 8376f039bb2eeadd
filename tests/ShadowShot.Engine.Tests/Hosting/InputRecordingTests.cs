/*
 * Tests a recording of input through its whole round: a headless host fills it, ToText writes it,
 * Parse reads it and Replay feeds it to another host. Most tests start from RecordScript, whose
 * eleven steps are frames 0 to 10, and compare against lines written out by hand. Adding, removing
 * or moving a step there shifts the frame numbers and positions that those tests expect. The rest
 * parse short literal texts to pin down faults, older versions and the end of a replay.
 */
using System.Numerics;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Input;

namespace ShadowShot.Engine.Tests.Hosting;

public class InputRecordingTests
{
    /// <summary>Feeds a script with every kind of event through a headless host that records it.</summary>
    static (InputRecording Recording, List<InputFrame> Fed) RecordScript()
    {
        using var host = new HeadlessHost(_ => { });
        var recording = new InputRecording { Level = 4 };
        host.Recording = recording;
        var fed = new List<InputFrame>();
        // Input injected before a Step belongs to the frame that Step runs. The snapshot is taken
        // after the frame, so fed[i] is what the scene saw in frame i.
        void Step()
        {
            host.StepFrame();
            fed.Add(Snapshot(host.Scene.Input));
        }
        Step();
        host.Input.Press(new Vector2(270.25f, 130.5f));
        Step();
        for (var i = 1; i <= 3; i++)
        {
            // Gives positions with no short binary form, such as 130.5 - 1/3 = 130.16667, to test
            // that the text keeps enough digits to restore the same float.
            host.Input.MoveTo(new Vector2(270.25f + 10.1f * i, 130.5f - i / 3f));
            Step();
        }
        // Frame 5 has the pointer held but no event, so it gets no line, and a replay must carry
        // the hold across it.
        Step();
        host.Input.Release();
        // PressKey needs no matching release: the key goes down in frame 6 and comes up by itself
        // in frame 7.
        host.Input.PressKey(Key.Space);
        Step();
        Step();
        // Tap puts press and release into the single frame 8. R is pressed before Escape, yet the
        // text lists Escape first, so the written order of keys is not the order of pressing.
        host.Input.Tap(new Vector2(12f, 900f));
        host.Input.PressKey(Key.R);
        host.Input.PressKey(Key.Escape);
        Step();
        Step();
        Step();
        return (recording, fed);
    }

    /// <summary>
    /// Copies the state into a frame that can be compared by value. The pointer's Z is dropped, and
    /// each key sets one bit in the pressed, held and released masks.
    /// </summary>
    static InputFrame Snapshot(InputState state)
    {
        var frame = new InputFrame
        {
            PointerPosition = new Vector2(state.PointerPosition.X, state.PointerPosition.Y),
            PointerPressed = state.PointerPressed,
            PointerReleased = state.PointerReleased,
            PointerHeld = state.PointerHeld,
        };
        // Goes through the whole enum, so that a key wrongly left held in a replay shows up as a
        // difference too.
        foreach (var key in Enum.GetValues<Key>())
        {
            if (state.KeyPressed(key)) frame.KeysPressed |= InputFrame.Bit(key);
            if (state.KeyHeld(key)) frame.KeysHeld |= InputFrame.Bit(key);
            if (state.KeyReleased(key)) frame.KeysReleased |= InputFrame.Bit(key);
        }
        return frame;
    }

    [Fact]
    public void Written_and_read_back_a_recording_feeds_the_very_frames_that_were_recorded()
    {
        var (recording, fed) = RecordScript();
        var text = recording.ToText();
        var read = InputRecording.Parse(text);

        Assert.Equal(4, read.Level);
        // Exact equality is meant: 0.016666668 in the text must parse to the same float as 1f /
        // 60f, or a replay would run with other time steps.
        Assert.Equal(1f / 60f, read.FrameDelta);
        Assert.Equal(fed.Count, read.FrameCount);
        // Writing what was read gives the same text, so nothing is lost or reordered on the way.
        Assert.Equal(text, read.ToText());

        // Starts with a different step on purpose, so that the check below proves Replay takes
        // over the recording's own.
        using var host = new HeadlessHost(_ => { }, frameDelta: 0.5f);
        host.Replay(read);
        Assert.Equal(1f / 60f, host.FrameDelta);
        var replayed = new List<InputFrame>();
        for (var i = 0; i < fed.Count; i++)
        {
            host.StepFrame();
            replayed.Add(Snapshot(host.Scene.Input));
        }
        // Compares quiet frames as well, so held buttons and keys must be rebuilt from the press
        // and release events alone.
        Assert.Equal(fed, replayed);
        Assert.True(host.Playback!.Finished);
    }

    [Fact]
    public void Only_frames_with_events_get_a_line_and_positions_keep_every_digit()
    {
        var (recording, _) = RecordScript();
        var lines = recording.ToText().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The count covers the quiet frames too: the last line is for frame 9, but the run has 11
        // frames.
        Assert.Equal(["shadowshot-replay 2", "level 4", "frame-delta 0.016666668", "frames 11"], lines[..4]);
        // Frames 0, 5 and 10 are missing because nothing happened in them. Pointer events come
        // before keys on a line, and the release in frame 6 carries the position of the last move,
        // since Release takes none.
        Assert.Equal(
            [
                "1 press 270.25 130.5",
                "2 move 280.35 130.16667",
                "3 move 290.45 129.83333",
                "4 move 300.55 129.5",
                "6 release 300.55 129.5 key-down Space",
                "7 key-up Space",
                "8 press 12 900 release 12 900 key-down Escape key-down R",
                "9 key-up Escape key-up R",
            ],
            lines[4..]);
    }

    [Fact]
    public void Device_system_and_marks_are_written_and_read_back_with_marks_of_quiet_frames_on_lines_of_their_own()
    {
        var (recording, _) = RecordScript();
        recording.Device = "ios-notch-1125x2436";
        recording.System = "linux x64 10.0.2";
        // Frames 0 and 5 have no input and frame 6 has some, which covers both ways of writing a
        // mark. Frame 40 lies beyond the eleven recorded frames and stretches the run to 41.
        recording.Mark(0, "banner", 150f);
        recording.Mark(5, "banner", 7.5f);
        recording.Mark(6, "room-made", 1f);
        recording.Mark(40, "late", 2f);

        var text = recording.ToText();
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["shadowshot-replay 2", "level 4", "device ios-notch-1125x2436", "system linux x64 10.0.2"], lines[..4]);
        Assert.Contains("0 mark banner 150", lines);
        Assert.Contains("5 mark banner 7.5", lines);
        Assert.Contains("40 mark late 2", lines);
        // A mark of a frame with input shares its line.
        Assert.Contains("6 release 300.55 129.5 key-down Space mark room-made 1", lines);

        var read = InputRecording.Parse(text);
        Assert.Equal(("ios-notch-1125x2436", "linux x64 10.0.2", 41L), (read.Device, read.System, read.FrameCount));
        Assert.Equal(recording.Marks, read.Marks);
        Assert.Equal(recording.Frames.Select(f => f.Frame), read.Frames.Select(f => f.Frame));
        Assert.Equal(text, read.ToText());
    }

    [Fact]
    public void A_run_of_a_level_file_is_written_in_version_3_with_its_hash_and_one_of_the_apps_own_levels_stays_version_2()
    {
        const string hash = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";
        var (recording, _) = RecordScript();
        // The version follows from the content: without a level file the text stays at 2, and
        // setting one raises it to 3.
        Assert.StartsWith("shadowshot-replay 2\nlevel 4\nframe-delta", recording.ToText(), StringComparison.Ordinal);

        recording.LevelFile = hash;
        var text = recording.ToText();
        Assert.StartsWith($"shadowshot-replay 3\nlevel 4\nlevel-file {hash}\nframe-delta", text, StringComparison.Ordinal);
        var read = InputRecording.Parse(text);
        Assert.Equal((4, hash), (read.Level, read.LevelFile));
        Assert.Equal(text, read.ToText());
        Assert.Equal(recording.InputDigest(), read.InputDigest());

        // The setter takes only 64 lower-case hexadecimal digits. Upper case and 63 digits are
        // both refused, and the earlier value survives the failed attempts.
        Assert.Throws<ArgumentException>(() => recording.LevelFile = hash.ToUpperInvariant());
        Assert.Throws<ArgumentException>(() => recording.LevelFile = hash[1..]);
        Assert.Equal(hash, recording.LevelFile);
        // Restart drops the hash unless it is given one, so a new run does not inherit the file of
        // the run before.
        recording.Restart(2);
        Assert.Null(recording.LevelFile);
        recording.Restart(2, hash);
        Assert.Equal(hash, recording.LevelFile);
    }

    [Fact]
    public void A_version_1_text_reads_as_before_on_the_default_screen_with_no_marks()
    {
        var read = InputRecording.Parse("shadowshot-replay 1\nlevel 3\nframe-delta 0.016666668\nframes 9\n4 press 1 2\n");
        Assert.Equal((3, null, null, 0), (read.Level, read.Device, read.System, read.Marks.Count));
        // The last frame with input is 4, although the header announces 9 frames.
        Assert.Equal(4, read.LastInputFrame);
    }

    [Fact]
    public void The_input_digest_follows_the_input_alone()
    {
        var (recording, _) = RecordScript();
        var digest = recording.InputDigest();
        Assert.Matches("^[0-9a-f]{64}$", digest);

        // The same hands under another header, with notes, marks and a longer run: the same input.
        var dressed = InputRecording.Parse("# copied\n" + recording.ToText().Replace("level 4", "level 9", StringComparison.Ordinal)
            .Replace("frames 11", "frames 90", StringComparison.Ordinal) + "70 mark banner 3\n# result: whatever\n");
        dressed.Device = "android-small-720x1280";
        // The run had to grow from 11 to 90 frames for the mark at 70 to be readable at all, since
        // a line past the run's end is refused.
        Assert.Equal(digest, dressed.InputDigest());

        // One input moved by a frame, or a position by its last digit, is other input.
        var text = recording.ToText();
        // Frame 0 is free in the script, so the press can move there with the frame numbers still
        // rising. The leading line break ties the match to the start of a line.
        var moved = InputRecording.Parse(text.Replace("\n1 press", "\n0 press", StringComparison.Ordinal));
        Assert.NotEqual(digest, moved.InputDigest());
        // Floats near 280 lie about 0.00003 apart, so 280.35004 parses to the next float above
        // 280.35. A digest over rounded positions would miss the change.
        var nudged = InputRecording.Parse(text.Replace("move 280.35 ", "move 280.35004 ", StringComparison.Ordinal));
        Assert.NotEqual(digest, nudged.InputDigest());
    }

    [Theory]
    [InlineData("", 0, "empty")]
    [InlineData("replay 1\nlevel 1\nframe-delta 0.1\nframes 3\n", 1, "expected 'shadowshot-replay 2'")]
    [InlineData("shadowshot-replay 4\n", 1, "format version '4' is not one this build reads (1 to 3)")]
    [InlineData("shadowshot-replay 0\n", 1, "format version '0'")]
    [InlineData("shadowshot-replay 2\nlevel 1\ndevice Phone\n", 3, "device 'Phone' is not a device name")]
    [InlineData("shadowshot-replay 2\nlevel 1\ndevice ../../etc/passwd\n", 3, "is not a device name")]
    [InlineData("shadowshot-replay 2\nlevel 1\ndevice a\ndevice b\n", 4, "given twice")]
    [InlineData("shadowshot-replay 2\nlevel 1\nsystem\n", 3, "'system' takes a few words")]
    [InlineData("shadowshot-replay 2\nlevel 1\nsystem linux;rm x\n", 3, "'system' takes a few words")]
    [InlineData("shadowshot-replay 2\nlevel 1\nframe-delta 0.1\nframes 9\n3 mark banner\n", 5, "'mark' needs a name and a number")]
    [InlineData("shadowshot-replay 2\nlevel 1\nframe-delta 0.1\nframes 9\n3 mark Banner 5\n", 5, "'Banner' is not a mark name")]
    [InlineData("shadowshot-replay 2\nlevel 1\nframe-delta 0.1\nframes 9\n3 mark banner NaN\n", 5, "'NaN' is not a coordinate")]
    [InlineData("shadowshot-replay 2\nlevel 1\nframe-delta 0.1\nframes 9\n3 mark banner 5\n3 move 1 1\n", 6, "frame 3 does not come after frame 3")]
    [InlineData("shadowshot-replay 2\nlevel 1\nframe-delta 0.1\nframes 9\n3 mark banner 5\ndevice x\n", 6, "belongs in the header")]
    [InlineData("shadowshot-replay 2\nlevel 1\nlevel-file 0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef\n", 3, "'level-file' belongs to version 3 and later; this text is version 2")]
    [InlineData("shadowshot-replay 3\nlevel 1\nlevel-file 0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF\n", 3, "is not a level file's hash (64 lower-case hexadecimal digits)")]
    [InlineData("shadowshot-replay 3\nlevel 1\nlevel-file 0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcde\n", 3, "is not a level file's hash")]
    [InlineData("shadowshot-replay 3\nlevel 1\nlevel-file 0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdeg\n", 3, "is not a level file's hash")]
    [InlineData("shadowshot-replay 3\nlevel 1\nlevel-file 0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef 0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef\n", 3, "'level-file' takes one value")]
    [InlineData("shadowshot-replay 3\nlevel 1\nlevel-file 0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef\nlevel-file 0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef\n", 4, "given twice")]
    [InlineData("shadowshot-replay 1\nlevel x\n", 2, "level 'x'")]
    [InlineData("shadowshot-replay 1\nlevel 1\nlevel 2\n", 3, "given twice")]
    [InlineData("shadowshot-replay 1\nlevel 1\nframe-delta 0\n", 3, "frame-delta '0'")]
    [InlineData("shadowshot-replay 1\nlevel 1\nspeed 3\n", 3, "unknown header line 'speed'")]
    [InlineData("shadowshot-replay 1\nlevel 1\nframe-delta 0.1\n", 0, "no 'frames' line")]
    [InlineData("shadowshot-replay 1\nlevel 1\nframe-delta 0.1\nframes 9\n# a note\n\n3 press 1\n", 7, "'press' needs a position")]
    [InlineData("shadowshot-replay 1\nlevel 1\nframe-delta 0.1\nframes 9\n3 press 1 y\n", 5, "'y' is not a coordinate")]
    [InlineData("shadowshot-replay 1\nlevel 1\nframe-delta 0.1\nframes 9\n3 jump\n", 5, "unknown event 'jump'")]
    [InlineData("shadowshot-replay 1\nlevel 1\nframe-delta 0.1\nframes 9\n3 key-down Tab\n", 5, "'Tab' is not a key")]
    [InlineData("shadowshot-replay 1\nlevel 1\nframe-delta 0.1\nframes 9\n3 key-up 1\n", 5, "'1' is not a key")]
    [InlineData("shadowshot-replay 1\nlevel 1\nframe-delta 0.1\nframes 9\n3 move 1 1\n3 move 2 2\n", 6, "frame 3 does not come after frame 3")]
    [InlineData("shadowshot-replay 1\nlevel 1\nframe-delta 0.1\nframes 9\n9 move 1 1\n", 5, "past the run's 9 frames")]
    [InlineData("shadowshot-replay 1\nlevel 1\nframe-delta 0.1\nframes 9\n4\n", 5, "frame 4 has no events")]
    [InlineData("shadowshot-replay 1\nlevel 1\nframe-delta 0.1\nframes 9\n4 move 1 1\nframes 10\n", 6, "belongs in the header")]
    public void A_text_that_cannot_be_read_names_its_line_and_its_fault(string text, int line, string fault)
    {
        var e = Assert.Throws<InputRecordingFormatException>(() => InputRecording.Parse(text));
        Assert.Equal(line, e.LineNumber);
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
        if (line > 0) Assert.StartsWith($"line {line}: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void After_the_recorded_run_the_host_takes_its_injected_input_again()
    {
        // The press in frame 1 is never released, so the pointer is still held when the recording
        // ends.
        var recording = InputRecording.Parse("shadowshot-replay 1\nlevel none\nframe-delta 0.02\nframes 3\n1 press 5 5\n");
        Assert.Null(recording.Level);
        using var host = new HeadlessHost(_ => { });
        host.Replay(recording);
        // Injected during the replay, this move must not show in frames 0 to 2, but it is kept and
        // takes effect in the fourth frame.
        host.Input.MoveTo(new Vector2(40f, 50f));
        host.StepFrames(3);
        Assert.True(host.Scene.Input.PointerHeld);
        Assert.Equal(new Vector3(5f, 5f, 0f), host.Scene.Input.PointerPosition);
        // The recorded hold ends with the recording: the injected pointer was moved but not
        // pressed.
        host.StepFrame();
        Assert.False(host.Scene.Input.PointerHeld);
        Assert.Equal(new Vector3(40f, 50f, 0f), host.Scene.Input.PointerPosition);
    }

    [Fact]
    public void Frames_must_be_recorded_in_order()
    {
        var recording = new InputRecording();
        recording.Record(5, new InputFrame { PointerPressed = true });
        // An equal frame number is refused just like a lower one. The refused call leaves the
        // count at 6, the last frame plus one.
        Assert.Throws<ArgumentOutOfRangeException>(() => recording.Record(5, new InputFrame { PointerReleased = true }));
        Assert.Equal(6, recording.FrameCount);
        // A frame without events lengthens the run to 10 but is not stored, so Frames keeps its
        // single entry.
        recording.Record(9, default);
        Assert.Equal(10, recording.FrameCount);
        Assert.Single(recording.Frames);
    }
}
