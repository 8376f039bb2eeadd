using ShadowShot.Desktop.Device;
using ShadowShot.Engine.Core;

namespace ShadowShot.Desktop;

/// <summary>Exit codes: 0 done or window closed, 1 the game could not run, 2 the command line was not understood.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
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
        var device = DeviceSelection.Choose(options, Console.Out, Console.Error, out var exitCode);
        if (device == null) return exitCode;
        try
        {
            return DesktopHost.Run(options with { Width = device.Width, Height = device.Height }, device);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Shadow Shot stopped");
            return 1;
        }
    }
}
