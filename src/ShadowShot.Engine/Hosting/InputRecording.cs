using System.Globalization;
using System.Numerics;
using System.Text;
using ShadowShot.Engine.Input;

namespace ShadowShot.Engine.Hosting;

/// <summary>
/// The input of a run, frame by frame, as the host fed it, with a text form for replays:
/// <code>
/// shadowshot-replay 2
/// level 3
/// device ios-notch-1125x2436
/// system linux x64 10.0.2
/// frame-delta 0.016666668
/// frames 1200
/// 0 mark banner 150
/// 61 press 270 130.5
/// 62 move 300 130.5
/// 75 release 300 130.5 key-down Space
/// 76 key-up Space
/// </code>
/// A frame number counts the frames run before it (the first frame is 0); only frames with events have a line.
/// Positions are logical screen pixels, origin bottom-left. The pointer is held from a press to a release and stays
/// where its last event put it; a key is held from key-down to key-up. The screen the positions belong to is the
/// device's (no device line: the default desktop screen), and the system line says where the run was made.
/// A mark is something the app did to its screen at that frame that is not input but changes what a position means
/// (a banner making room, say): the app names it and gives it one number, and a replay does it again at the same frame.
/// A <c>level-file HASH</c> line (version 3) says the run played the level file of that hash (64 lower-case
/// hexadecimal digits) in the place of level N; without one the run played the app's own level N.
/// Version 1 knows neither devices, systems nor marks; it reads as before. A recording is written in the oldest
/// version that holds it: 2, or 3 when it names a level file, so that a build that knows no level files still reads
/// every recording of its own levels.
/// </summary>
public sealed class InputRecording
{
    public const string Magic = "shadowshot-replay";

    /// <summary>The newest version this build reads and writes.</summary>
    public const int FormatVersion = 3;

    /// <summary>The version of a recording that names no level file: what builds before level files read.</summary>
    public const int OwnLevelFormatVersion = 2;

    /// <summary>The first version that may name a level file.</summary>
    public const int LevelFileFormatVersion = 3;

    /// <summary>Characters of a level file's hash: SHA-256 in lower-case hexadecimal.</summary>
    public const int LevelFileHashLength = 64;

    /// <summary>The oldest version this build reads.</summary>
    public const int OldestFormatVersion = 1;

    /// <summary>Longest device or mark name, in characters.</summary>
    public const int MaxNameLength = 64;

    readonly List<(long Frame, InputFrame Input)> frames;
    readonly List<RecordedMark> marks = [];
    string? levelFile;
    Vector2 lastPosition;
    bool lastHeld;
    uint lastKeysHeld;

    public InputRecording() => frames = [];

    /// <param name="capacity">Frames with input to make room for at once, so that recording them allocates nothing.</param>
    public InputRecording(int capacity) => frames = new List<(long, InputFrame)>(capacity);

    /// <summary>The level the run played, or null when it started none (it is the game's business to start it).</summary>
    public int? Level { get; set; }

    /// <summary>The hash of the level file the run played in the place of <see cref="Level"/>, or null when it played
    /// the app's own level (64 lower-case hexadecimal digits).</summary>
    public string? LevelFile
    {
        get => levelFile;
        set => levelFile = value is null || IsLevelFileHash(value) ? value
            : throw new ArgumentException($"'{value}' is not a level file's hash ({LevelFileHashLength} lower-case hexadecimal digits).", nameof(value));
    }

    /// <summary>The device whose screen the positions are pixels of; null for the default desktop screen.</summary>
    public string? Device { get; set; }

    /// <summary>The system the run was made on (see <see cref="ThisSystem"/>); null when the text names none.</summary>
    public string? System { get; set; }

    /// <summary>This process's system: operating system, processor architecture and runtime version, as a system
    /// line gives them (<c>linux x64 10.0.2</c>).</summary>
    public static string ThisSystem { get; } = string.Join(' ', OperatingSystemName(),
        global::System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant(),
        Environment.Version.ToString());

    /// <summary>Seconds of one frame; a replay runs with exactly this delta.</summary>
    public float FrameDelta { get; set; } = 1f / 60f;

    /// <summary>Frames the run lasted; a replay runs this many frames.</summary>
    public long FrameCount { get; set; }

    /// <summary>Frames that carry input events, in order.</summary>
    public IReadOnlyList<(long Frame, InputFrame Input)> Frames => frames;

    /// <summary>The marks of the run, in frame order.</summary>
    public IReadOnlyList<RecordedMark> Marks => marks;

    /// <summary>The last frame that carries an input event, or -1 when none does.</summary>
    public long LastInputFrame => frames.Count > 0 ? frames[^1].Frame : -1;

    /// <summary>Notes that the app did <paramref name="name"/> with <paramref name="value"/> in frame
    /// <paramref name="frame"/>, after that frame's input; marks must come in frame order. The run's length grows to
    /// cover it.</summary>
    public void Mark(long frame, string name, float value)
    {
        if (!IsName(name)) throw new ArgumentException($"'{name}' is not a mark name (lower-case letters and '-').", nameof(name));
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A mark's value must be a finite number.");
        ArgumentOutOfRangeException.ThrowIfNegative(frame);
        if (marks.Count > 0 && frame < marks[^1].Frame)
            throw new ArgumentOutOfRangeException(nameof(frame), $"frame {frame} comes before the last mark's frame {marks[^1].Frame}.");
        FrameCount = Math.Max(FrameCount, frame + 1);
        marks.Add(new RecordedMark(frame, name, value));
    }

    /// <summary>A digest of the input events alone (pointer and keys, frame by frame), in their written form: two
    /// recordings with the same digest were played with the same hands, whatever their headers, notes and marks.</summary>
    public string InputDigest()
    {
        using var hash = global::System.Security.Cryptography.IncrementalHash.CreateHash(global::System.Security.Cryptography.HashAlgorithmName.SHA256);
        var line = new StringBuilder();
        var position = Vector2.Zero;
        foreach (var (frame, input) in frames)
        {
            line.Clear();
            line.Append(frame.ToString(CultureInfo.InvariantCulture));
            AppendInput(line, input, ref position);
            line.Append('\n');
            hash.AppendData(Encoding.UTF8.GetBytes(line.ToString()));
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>Notes what frame number <paramref name="frame"/> was fed; frames must come in order. The run's length
    /// grows to cover it.</summary>
    public void Record(long frame, in InputFrame input)
    {
        if (frames.Count > 0 && frame <= frames[^1].Frame)
            throw new ArgumentOutOfRangeException(nameof(frame), $"frame {frame} comes after frame {frames[^1].Frame}.");
        FrameCount = Math.Max(FrameCount, frame + 1);
        var moved = input.PointerPosition != lastPosition;
        var keysChanged = input.KeysPressed != 0 || input.KeysReleased != 0;
        if (!input.PointerPressed && !input.PointerReleased && !moved && !keysChanged) return;
        frames.Add((frame, Normalised(input)));
        lastPosition = input.PointerPosition;
        lastHeld = ExpectedHeld(lastHeld, input.PointerPressed, input.PointerReleased, input.PointerHeld);
        lastKeysHeld = (lastKeysHeld | input.KeysPressed) & ~ReleasedOnly(input);
    }

    /// <summary>Forgets every frame, to record a new run of <paramref name="level"/> (played from the level file of
    /// hash <paramref name="levelFile"/>, when given) into the same storage.</summary>
    public void Restart(int? level, string? levelFile = null)
    {
        frames.Clear();
        marks.Clear();
        Level = level;
        LevelFile = levelFile;
        FrameCount = 0;
        lastPosition = Vector2.Zero;
        lastHeld = false;
        lastKeysHeld = 0;
    }

    /// <summary>A player that hands out the frames of this recording in order.</summary>
    public InputPlayer Play() => new(this);

    public void Write(TextWriter writer)
    {
        var version = LevelFile is null ? OwnLevelFormatVersion : LevelFileFormatVersion;
        writer.WriteLine($"{Magic} {version.ToString(CultureInfo.InvariantCulture)}");
        writer.WriteLine(Level is int level ? $"level {level.ToString(CultureInfo.InvariantCulture)}" : "level none");
        if (LevelFile is { } hash) writer.WriteLine($"level-file {hash}");
        if (Device is { } device) writer.WriteLine($"device {device}");
        if (System is { } system) writer.WriteLine($"system {system}");
        writer.WriteLine($"frame-delta {Number(FrameDelta)}");
        writer.WriteLine($"frames {FrameCount.ToString(CultureInfo.InvariantCulture)}");
        var line = new StringBuilder();
        var position = Vector2.Zero;
        var nextMark = 0;
        foreach (var (frame, input) in frames)
        {
            // Marks of frames without input get lines of their own, in frame order.
            while (nextMark < marks.Count && marks[nextMark].Frame < frame) WriteMarks(writer, line, marks[nextMark].Frame, ref nextMark);
            line.Clear();
            line.Append(frame.ToString(CultureInfo.InvariantCulture));
            AppendInput(line, input, ref position);
            while (nextMark < marks.Count && marks[nextMark].Frame == frame) AppendMark(line, marks[nextMark++]);
            writer.WriteLine(line.ToString());
        }
        while (nextMark < marks.Count) WriteMarks(writer, line, marks[nextMark].Frame, ref nextMark);
    }

    void WriteMarks(TextWriter writer, StringBuilder line, long frame, ref int nextMark)
    {
        line.Clear();
        line.Append(frame.ToString(CultureInfo.InvariantCulture));
        while (nextMark < marks.Count && marks[nextMark].Frame == frame) AppendMark(line, marks[nextMark++]);
        writer.WriteLine(line.ToString());
    }

    static void AppendMark(StringBuilder line, RecordedMark mark) => line.Append(" mark ").Append(mark.Name).Append(' ').Append(Number(mark.Value));

    /// <summary>The events of one frame's input, after its frame number; <paramref name="position"/> is where the
    /// pointer was before it.</summary>
    static void AppendInput(StringBuilder line, in InputFrame input, ref Vector2 position)
    {
        var at = $"{Number(input.PointerPosition.X)} {Number(input.PointerPosition.Y)}";
        // Held at the end of a frame with both a press and a release means the release came first.
        var releaseFirst = input.PointerPressed && input.PointerReleased && input.PointerHeld;
        if (input.PointerReleased && releaseFirst) line.Append(" release ").Append(at);
        if (input.PointerPressed) line.Append(" press ").Append(at);
        if (input.PointerReleased && !releaseFirst) line.Append(" release ").Append(at);
        if (!input.PointerPressed && !input.PointerReleased && input.PointerPosition != position) line.Append(" move ").Append(at);
        position = input.PointerPosition;
        foreach (var key in Enum.GetValues<Key>())
        {
            var bit = InputFrame.Bit(key);
            var up = (input.KeysReleased & bit) != 0;
            var down = (input.KeysPressed & bit) != 0;
            // A key that went up and down again within one frame is held at its end.
            var upFirst = up && down && (input.KeysHeld & bit) != 0;
            if (up && upFirst) line.Append(" key-up ").Append(key);
            if (down) line.Append(" key-down ").Append(key);
            if (up && !upFirst) line.Append(" key-up ").Append(key);
        }
    }

    public string ToText()
    {
        using var writer = new StringWriter(CultureInfo.InvariantCulture);
        Write(writer);
        return writer.ToString();
    }

    public void Save(string path)
    {
        using var writer = new StreamWriter(path, append: false, new UTF8Encoding(false));
        Write(writer);
    }

    public static InputRecording Load(string path)
    {
        using var reader = new StreamReader(path, Encoding.UTF8);
        return Read(reader);
    }

    public static InputRecording Parse(string text)
    {
        using var reader = new StringReader(text);
        return Read(reader);
    }

    /// <summary>Reads the text form; anything it cannot read throws <see cref="InputRecordingFormatException"/>
    /// naming the line.</summary>
    public static InputRecording Read(TextReader reader)
    {
        var recording = new InputRecording();
        var lineNumber = 0;
        var seenHeader = new HashSet<string>(StringComparer.Ordinal);
        var sawMagic = false;
        var version = 0;
        var sawFrameLine = false;
        long lastLineFrame = -1;
        var position = Vector2.Zero;
        var held = false;
        uint keysHeld = 0;
        while (reader.ReadLine() is { } raw)
        {
            lineNumber++;
            var text = raw.Trim();
            if (text.Length == 0 || text.StartsWith('#')) continue;
            var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (!sawMagic)
            {
                if (words.Length != 2 || words[0] != Magic)
                    throw new InputRecordingFormatException(lineNumber, $"expected '{Magic} {OwnLevelFormatVersion}', found {Q(text)}.");
                if (!int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out version)
                    || version < OldestFormatVersion || version > FormatVersion)
                    throw new InputRecordingFormatException(lineNumber, $"format version {Q(words[1])} is not one this build reads ({OldestFormatVersion} to {FormatVersion}).");
                sawMagic = true;
                continue;
            }
            if (words[0].Length > 1 && words[0][0] == '-' && char.IsAsciiDigit(words[0][1]))
                throw new InputRecordingFormatException(lineNumber, $"frame numbers cannot be negative: {Q(words[0])}.");
            if (!char.IsAsciiDigit(words[0][0]))
            {
                if (sawFrameLine)
                    throw new InputRecordingFormatException(lineNumber, $"{Q(words[0])} belongs in the header, before the first frame.");
                ReadHeader(recording, words, lineNumber, seenHeader, version);
                continue;
            }
            sawFrameLine = true;
            var frame = ReadFrame(words, lineNumber, ref position, ref held, ref keysHeld, out var number, out var hasInput, recording.marks);
            if (number <= lastLineFrame)
                throw new InputRecordingFormatException(lineNumber, $"frame {number} does not come after frame {lastLineFrame}.");
            if (number >= recording.FrameCount)
                throw new InputRecordingFormatException(lineNumber, $"frame {number} lies past the run's {recording.FrameCount} frames.");
            lastLineFrame = number;
            if (hasInput) recording.frames.Add((number, frame));
        }
        if (!sawMagic) throw new InputRecordingFormatException(0, "the text is empty; a replay starts with its header.");
        foreach (var required in new[] { "level", "frame-delta", "frames" })
            if (!seenHeader.Contains(required))
                throw new InputRecordingFormatException(0, $"the header has no '{required}' line.");
        recording.lastPosition = position;
        recording.lastHeld = held;
        recording.lastKeysHeld = keysHeld;
        return recording;
    }

    static void ReadHeader(InputRecording recording, string[] words, int lineNumber, HashSet<string> seen, int version)
    {
        var name = words[0];
        if (!seen.Add(name))
            throw new InputRecordingFormatException(lineNumber, $"{Q(name)} is given twice.");
        if (name == "system")
        {
            // Free words, as short as a system's names are: nothing reads them but a person.
            var system = string.Join(' ', words[1..]);
            if (words.Length < 2 || system.Length > 2 * MaxNameLength || !system.All(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '.' or '-' or '_'))
                throw new InputRecordingFormatException(lineNumber, "'system' takes a few words of letters, digits, '.', '-' and '_'.");
            recording.System = system;
            return;
        }
        if (words.Length != 2) throw new InputRecordingFormatException(lineNumber, $"{Q(name)} takes one value.");
        var value = words[1];
        switch (name)
        {
            case "level":
                if (value == "none") recording.Level = null;
                else if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var level)) recording.Level = level;
                else throw new InputRecordingFormatException(lineNumber, $"level {Q(value)} is not a whole number or 'none'.");
                break;
            case "level-file":
                if (version < LevelFileFormatVersion)
                    throw new InputRecordingFormatException(lineNumber, $"'level-file' belongs to version {LevelFileFormatVersion} and later; this text is version {version}.");
                if (!IsLevelFileHash(value))
                    throw new InputRecordingFormatException(lineNumber, $"level-file {Q(value)} is not a level file's hash ({LevelFileHashLength} lower-case hexadecimal digits).");
                recording.levelFile = value;
                break;
            case "device":
                if (value.Length > MaxNameLength || !value.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-'))
                    throw new InputRecordingFormatException(lineNumber, $"device {Q(value)} is not a device name (lower-case letters, digits and '-').");
                recording.Device = value;
                break;
            case "frame-delta":
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var delta)
                    || !float.IsFinite(delta) || delta <= 0f || delta > 1f)
                    throw new InputRecordingFormatException(lineNumber, $"frame-delta {Q(value)} is not a number of seconds above 0 and at most 1.");
                recording.FrameDelta = delta;
                break;
            case "frames":
                if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var count))
                    throw new InputRecordingFormatException(lineNumber, $"frames {Q(value)} is not a whole number.");
                recording.FrameCount = count;
                break;
            default:
                throw new InputRecordingFormatException(lineNumber, $"unknown header line {Q(name)}.");
        }
    }

    static InputFrame ReadFrame(string[] words, int lineNumber, ref Vector2 position, ref bool held, ref uint keysHeld, out long number,
        out bool hasInput, List<RecordedMark> marks)
    {
        if (!long.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out number))
            throw new InputRecordingFormatException(lineNumber, $"{Q(words[0])} is not a frame number.");
        if (words.Length == 1) throw new InputRecordingFormatException(lineNumber, $"frame {number} has no events.");
        var frame = new InputFrame();
        hasInput = false;
        var i = 1;
        while (i < words.Length)
        {
            var word = words[i++];
            switch (word)
            {
                case "press" or "release" or "move":
                    if (i + 2 > words.Length) throw new InputRecordingFormatException(lineNumber, $"'{word}' needs a position x y.");
                    position = new Vector2(Coordinate(words[i], lineNumber), Coordinate(words[i + 1], lineNumber));
                    i += 2;
                    if (word == "press") { frame.PointerPressed = true; held = true; }
                    else if (word == "release") { frame.PointerReleased = true; held = false; }
                    hasInput = true;
                    break;
                case "key-down" or "key-up":
                    if (i >= words.Length) throw new InputRecordingFormatException(lineNumber, $"'{word}' needs a key name.");
                    var name = words[i++];
                    if (!Enum.TryParse<Key>(name, ignoreCase: false, out var key) || !Enum.IsDefined(key) || char.IsAsciiDigit(name[0]))
                        throw new InputRecordingFormatException(lineNumber, $"{Q(name)} is not a key ({string.Join(", ", Enum.GetNames<Key>())}).");
                    var bit = InputFrame.Bit(key);
                    if (word == "key-down") { frame.KeysPressed |= bit; keysHeld |= bit; }
                    else { frame.KeysReleased |= bit; keysHeld &= ~bit; }
                    hasInput = true;
                    break;
                case "mark":
                    if (i + 2 > words.Length) throw new InputRecordingFormatException(lineNumber, "'mark' needs a name and a number.");
                    if (!IsName(words[i])) throw new InputRecordingFormatException(lineNumber, $"{Q(words[i])} is not a mark name (lower-case letters and '-').");
                    marks.Add(new RecordedMark(number, words[i], Coordinate(words[i + 1], lineNumber)));
                    i += 2;
                    break;
                default:
                    throw new InputRecordingFormatException(lineNumber, $"unknown event {Q(word)} (press, release, move, key-down, key-up, mark).");
            }
        }
        frame.PointerPosition = position;
        frame.PointerHeld = held;
        frame.KeysHeld = keysHeld;
        return frame;
    }

    static bool IsLevelFileHash(string text) => text.Length == LevelFileHashLength && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    static bool IsName(string name) => name.Length is > 0 and <= MaxNameLength && name.All(c => char.IsAsciiLetterLower(c) || c == '-');

    static string OperatingSystemName() =>
        OperatingSystem.IsLinux() ? "linux"
        : OperatingSystem.IsWindows() ? "windows"
        : OperatingSystem.IsMacOS() ? "macos"
        : "other";

    static float Coordinate(string text, int lineNumber) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? value
            : throw new InputRecordingFormatException(lineNumber, $"{Q(text)} is not a coordinate.");

    static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    static string Q(string text) => InputRecordingFormatException.Quote(text);

    /// <summary>What the text form can say about a frame: held states follow the events.</summary>
    InputFrame Normalised(in InputFrame input)
    {
        var frame = input;
        frame.PointerHeld = ExpectedHeld(lastHeld, input.PointerPressed, input.PointerReleased, input.PointerHeld);
        frame.KeysHeld = (lastKeysHeld | input.KeysPressed) & ~ReleasedOnly(input);
        return frame;
    }

    static bool ExpectedHeld(bool before, bool pressed, bool released, bool heldAfter)
    {
        if (pressed && released) return heldAfter;
        if (pressed) return true;
        if (released) return false;
        return before;
    }

    /// <summary>Keys that went up and stayed up by the end of the frame.</summary>
    static uint ReleasedOnly(in InputFrame input) => input.KeysReleased & ~(input.KeysPressed & input.KeysHeld);
}

/// <summary>Something the app did to its screen in a frame of a recorded run (see <see cref="InputRecording.Mark"/>).</summary>
public readonly record struct RecordedMark(long Frame, string Name, float Value);
