using ShadowShot.Desktop.Device;
using ShadowShot.Engine.Core;

namespace ShadowShot.Desktop;

/// <summary>Exit codes: 0 done or window closed, 1 the game could not run, 2 the command line was not understood.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        NativeHeap.ShareHeaps();
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (OptionsException e)
        {
            Console.Error.WriteLine($"ShadowShot: {e.Message}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        var devices = DeviceChoice.Begin(options);
        // A choice made before the window (a list, a named device, another size) may end the start here.
        if (devices.Made && devices.Wait(Console.Out, Console.Error, out var exitCode) == null) return exitCode;
        try
        {
            return DesktopHost.Run(options, devices);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Shadow Shot stopped");
            return 1;
        }
    }
}
