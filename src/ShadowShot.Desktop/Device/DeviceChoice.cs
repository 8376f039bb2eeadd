using ShadowShot.Platform.Devices;

namespace ShadowShot.Desktop.Device;

/// <summary>
/// The device of this start (see <see cref="DeviceSelection"/>). A start with no --device or --profile stands in for
/// the default desktop, so its window opens at once (hidden, as every window opens until it has its size) while a
/// thread of its own reads and checks every profile, some 16 ms that the window's opening now covers; any other choice
/// (a list, a named device, another size) is made before the window opens. What the choice prints, a faulty file say,
/// is printed by <see cref="Wait"/>, on the thread that asks, so it comes out where and when it did before.
/// </summary>
internal sealed class DeviceChoice
{
    readonly Task<Outcome> choosing;
    bool printed;

    DeviceChoice(Task<Outcome> choosing) => this.choosing = choosing;

    /// <summary>Starts choosing; <paramref name="folder"/> is the profiles folder (the program's own when null).</summary>
    public static DeviceChoice Begin(DesktopOptions options, string? folder = null)
    {
        if (!OpensBeforeChosen(options)) return new DeviceChoice(Task.FromResult(Choose(options, folder)));
        // A thread of its own: the thread pool's first use would cost the way to the window more than it saves.
        var choosing = new TaskCompletionSource<Outcome>();
        new Thread(() =>
        {
            try
            {
                choosing.SetResult(Choose(options, folder));
            }
            catch (Exception e)
            {
                // Thrown again by Wait, on the thread that asks.
                choosing.SetException(e);
            }
        })
        { IsBackground = true, Name = "Device profiles" }.Start();
        return new DeviceChoice(choosing.Task);
    }

    /// <summary>Only the default start: a list, a named device or another size needs the profiles first.</summary>
    static bool OpensBeforeChosen(DesktopOptions options) =>
        options.Device == null && options.Width == DesktopOptions.DefaultWidth && options.Height == DesktopOptions.DefaultHeight;

    static Outcome Choose(DesktopOptions options, string? folder)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var profile = DeviceSelection.Choose(options, output, errors, out var exitCode, folder);
        return new Outcome(profile, exitCode, output.ToString(), errors.ToString());
    }

    /// <summary>Whether the choice is made already: always so unless the window opens before it.</summary>
    public bool Made => choosing.IsCompleted;

    /// <summary>Once the choice is made, when the start goes on: <paramref name="then"/> runs on whichever thread
    /// finishes the choice (at once when it is made).</summary>
    public void WhenChosen(Action then) =>
        choosing.ContinueWith(t => { if (t.Result.Profile != null) then(); }, TaskContinuationOptions.ExecuteSynchronously);

    /// <summary>The profile, or null with the exit code when the start ends here; prints what the choice said, once.</summary>
    public DeviceProfile? Wait(TextWriter output, TextWriter errors, out int exitCode)
    {
        var outcome = choosing.GetAwaiter().GetResult();
        if (!printed)
        {
            printed = true;
            output.Write(outcome.Output);
            errors.Write(outcome.Errors);
        }
        exitCode = outcome.ExitCode;
        return outcome.Profile;
    }

    readonly record struct Outcome(DeviceProfile? Profile, int ExitCode, string Output, string Errors);
}
