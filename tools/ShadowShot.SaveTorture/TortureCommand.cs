/*
 * Turns the command line into either one child run or a whole crash pass, and the outcome into an
 * exit code. A first argument of --child or --child-in-place hands over to TortureChild, which
 * writes generations until it is killed or gives up. Anything else is read as options for
 * TortureParent, which starts this same assembly again with one of those two arguments, so the
 * argument order here and in TortureParent.RunPass must stay the same.
 */
using System.Globalization;

namespace ShadowShot.SaveTorture;

/// <summary>Command line of the tool.</summary>
public static class TortureCommand
{
    const string Usage =
        "usage: ShadowShot.SaveTorture [--passes N] [--seed S] [--max-delay-ms M] [--dir DIR] [--keep] [--control-in-place]\n" +
        "       ShadowShot.SaveTorture --child STORE_FILE START_GENERATION   (what the parent starts)\n" +
        "  --control-in-place  negative control: the child writes the file in place (no temporary file, no rename),\n" +
        "                      so the pass is expected to find torn stores";

    public static int Main(string[] args)
    {
        try
        {
            if (args.Length > 0 && args[0] == "--child")
            {
                if (args.Length != 3) return Fail(Usage);
                return TortureChild.Run(args[1], long.Parse(args[2], CultureInfo.InvariantCulture));
            }
            if (args.Length > 0 && args[0] == "--child-in-place")
            {
                if (args.Length != 3) return Fail(Usage);
                return TortureChild.RunInPlace(args[1], long.Parse(args[2], CultureInfo.InvariantCulture));
            }

            var options = new TortureOptions();
            for (var i = 0; i < args.Length; i++)
            {
                // Advances i past the value it returns: for --passes 5 at i = 0 it returns
                // args[1], and the loop goes on at i = 2. With no value left, i is unchanged and
                // the message names the option.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--passes": options.Passes = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--seed": options.Seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--max-delay-ms": options.MaxDelayMs = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--dir": options.Directory = Next(); break;
                    case "--keep": options.KeepDirectory = true; break;
                    case "--control-in-place": options.InPlaceControl = true; break;
                    case "-h" or "--help": Console.WriteLine(Usage); return 0;
                    default: return Fail($"unknown option {args[i]}\n{Usage}");
                }
            }

            var result = TortureParent.Run(options, TortureParent.ChildFromThisProcess(), Console.Out);
            Console.WriteLine(result.Summary());
            // Exit code 1 means failures were found, so a --control-in-place run that catches torn
            // stores ends with 1.
            return result.Failures == 0 ? 0 : 1;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            return Fail($"{e.Message}\n{Usage}");
        }
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }
}
