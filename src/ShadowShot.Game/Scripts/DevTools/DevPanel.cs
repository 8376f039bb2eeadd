using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Input;
using ShadowShot.Engine.UI;

namespace ShadowShot.Game.DevTools;

/// <summary>
/// The developer panel: an overlay over the game listing every command of <see cref="DevCommands"/>, one row each
/// (its English label, its full name beside it). Releasing the pointer on a row runs its command; a command that
/// changes saved progress runs only on a second click of the same row. Below the rows, the lines logged since the
/// last command ran. F12 or Esc closes it. While open it takes the frame's input, so the game beneath sees none.
/// Positions are logical screen pixels, origin bottom-left, y up; the host draws it from <see cref="Layout"/>,
/// <see cref="Rows"/> and the texts.
/// </summary>
public sealed class DevPanel : Overlay
{
    public const string Title = "Developer commands (F12 closes)";
    public const string ConfirmPrefix = "Click again to run: ";
    const int MaxLogLines = 40;

    readonly Scene scene;
    readonly List<DevPanelRow> rows = [];
    LogCapture? capture;
    IReadOnlyList<DevPanelLogLine> shownLines = [];
    int pressedRow = -1;

    public DevPanel(Scene scene, IReadOnlyList<DevCommand>? commands = null)
    {
        this.scene = scene ?? throw new ArgumentNullException(nameof(scene));
        Commands = commands ?? DevCommands.All;
    }

    public override bool TakesInput => true;

    /// <summary>Puts the panel's key in the scene: from then on F12 opens it. Call on the frame thread.</summary>
    public static DevPanel Install(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var panel = new DevPanel(scene);
        new GameObject("DevPanelKey").AddComponent<DevPanelKey>().panel = panel;
        return panel;
    }

    public IReadOnlyList<DevCommand> Commands { get; }

    /// <summary>The rows, top first, laid out for the screen as of the last frame.</summary>
    public IReadOnlyList<DevPanelRow> Rows => rows;

    /// <summary>Where everything lies, as of the last frame.</summary>
    public DevPanelLayout Layout { get; private set; } = DevPanelLayout.For(1, 1, 0);

    /// <summary>The command waiting for its confirming click, or null.</summary>
    public DevCommand? Pending { get; private set; }

    /// <summary>The command that ran last, or null.</summary>
    public DevCommand? LastRun { get; private set; }

    /// <summary>The row under the pointer, or -1.</summary>
    public int HoveredRow { get; private set; } = -1;

    /// <summary>The caption of the log: what ran last, or what waits for a confirming click.</summary>
    public string LogTitle => Pending != null
        ? $"{Pending.FullName} waits for a second click"
        : LastRun != null ? $"{LastRun.FullName}:" : "Click a command to run it; its log lines show here.";

    /// <summary>The lines logged since the last command ran, oldest first, at most as many as the log area holds.</summary>
    public IReadOnlyList<DevPanelLogLine> LogLines
    {
        get
        {
            if (capture != null) shownLines = Tail(capture);
            return shownLines;
        }
    }

    /// <summary>The text of row <paramref name="index"/>'s label, as the panel shows it now.</summary>
    public string LabelOf(int index) =>
        rows[index].Command == Pending ? ConfirmPrefix + rows[index].Command.Label : rows[index].Command.Label;

    /// <summary>Opens the panel on top of the scene's overlays; nothing if it is open already.</summary>
    public void Open()
    {
        if (!IsOpen) scene.Overlays.Push(this);
    }

    /// <summary>Clicks the row of <paramref name="command"/>: runs it, or for a command that changes saved progress,
    /// asks for the second click first.</summary>
    public void Activate(DevCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        capture?.Dispose();
        capture = Log.Capture();
        if (command.ChangesProgress && Pending != command)
        {
            Pending = command;
            Log.Info($"{command.FullName} changes saved progress: click it again to run it.");
            return;
        }
        Pending = null;
        LastRun = command;
        DevCommands.Run(command, scene);
    }

    protected override void Update(in InputFrame input, float unscaledDelta)
    {
        LayOut();
        if ((input.KeysPressed & (InputFrame.Bit(Key.F12) | InputFrame.Bit(Key.Escape))) != 0)
        {
            Close();
            return;
        }
        HoveredRow = RowAt(input.PointerPosition);
        if (input.PointerPressed) pressedRow = HoveredRow;
        if (!input.PointerReleased) return;
        var released = pressedRow;
        pressedRow = -1;
        if (released >= 0 && released == HoveredRow) Activate(rows[released].Command);
        else if (HoveredRow < 0) Pending = null;
    }

    protected override void Opened()
    {
        LayOut();
        Log.Info("Developer panel open (F12 or Esc closes it)");
    }

    protected override void Closed()
    {
        Pending = null;
        pressedRow = -1;
        if (capture != null)
        {
            shownLines = Tail(capture);
            capture.Dispose();
            capture = null;
        }
        Log.Info("Developer panel closed");
    }

    int RowAt(Vector2 point)
    {
        for (var i = 0; i < rows.Count; i++)
            if (rows[i].Area.Contains(point)) return i;
        return -1;
    }

    void LayOut()
    {
        var screen = scene.Screen;
        var safe = new Rect(screen.SafeArea.X, screen.SafeArea.Y, screen.SafeArea.Width, screen.SafeArea.Height);
        Layout = DevPanelLayout.For(screen.Width, screen.Height, Commands.Count, safe);
        rows.Clear();
        for (var i = 0; i < Commands.Count; i++) rows.Add(new DevPanelRow(Commands[i], Layout.Rows[i]));
    }

    List<DevPanelLogLine> Tail(LogCapture log)
    {
        var fit = Math.Min(Layout.LogLineCapacity, MaxLogLines);
        var errors = log.Errors.ToHashSet(StringComparer.Ordinal);
        var split = log.Lines.SelectMany(l => l.Split('\n').Select(part => new DevPanelLogLine(part, errors.Contains(l)))).ToList();
        return split.Count <= fit ? split : split.GetRange(split.Count - fit, fit);
    }
}
