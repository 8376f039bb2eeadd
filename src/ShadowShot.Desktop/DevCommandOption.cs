using ShadowShot.Game.DevTools;

namespace ShadowShot.Desktop;

/// <summary>Reads <c>--dev-command NAME</c>: the command of that name, or an options error that lists the names.</summary>
internal static class DevCommandOption
{
    public static DevCommand Parse(string name)
    {
        try
        {
            return DevCommands.Find(name);
        }
        catch (DevCommandException e)
        {
            throw new OptionsException($"--dev-command: {e.Message}");
        }
    }
}
