using ShadowShot.Engine.Core;
using ShadowShot.Game.Leaderboard;
using ShadowShot.Game.Play;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.DevTools;

/// <summary>
/// Every developer command of the game, in the order the developer panel lists them. The panel and
/// <c>--dev-command</c> read this table only: a new command is one line here.
/// </summary>
public static class DevCommands
{
    public static IReadOnlyList<DevCommand> All { get; } =
    [
        DevCommand.On<LevelManager>("Build the level manager's level (levId)", nameof(LevelManager.加载场景), m => m.加载场景()),
        DevCommand.On<LevelManager>("Clear the field's pieces and shadows", nameof(LevelManager.清空物体), m => m.清空物体()),
        DevCommand.On<LevelManager>("Add a piece and its shadow (ballType)", nameof(LevelManager.添加物体), m => m.添加物体()),
        DevCommand.On<LevelManager>("Copy the field as a level entry", nameof(LevelManager.获取数据), m => m.获取数据()),
        DevCommand.On<UIMain>("Regenerate the binding record's source", nameof(UIMain.获取UIVariable), u => u.获取UIVariable()),
        DevCommand.On<UIMain>("Link the interface elements by name", nameof(UIMain.关联UIVariable), u => u.关联UIVariable()),
        DevCommand.On<Debug0>("Delete the save (the whole store)", nameof(Debug0.删除存档), d => d.删除存档(), changesProgress: true),
        DevCommand.On<Debug0>("Unlock every level", nameof(Debug0.通关), d => d.通关(), changesProgress: true),
        DevCommand.On<Debug0>("Stop the interface's texts and images taking touches", nameof(Debug0.关闭所有子对象的射线检测), d => d.关闭所有子对象的射线检测()),
        DevCommand.On<Screenshots3>("Screenshot into a new texture (file named by the time)", nameof(Screenshots3.AAA), s => s.AAA()),
        DevCommand.On<Screenshots3>("Screenshot (file named by the time)", nameof(Screenshots3.JT), s => s.JT()),
        DevCommand.On<Screenshots3>("Numbered screenshot into Assets/Screenshot/", nameof(Screenshots3.Check), s => s.Check()),
        DevCommand.On<Test>("List the names of the interface tree", nameof(Test.AAA), t => t.AAA()),
        DevCommand.On<LeaderboardM>("Copy the level board identifier array (15 levels)", nameof(LeaderboardM.创建LeaderboardIds数组), m => m.创建LeaderboardIds数组(15)),
        new DevCommand("Add the player named on the clipboard as a friend", "GameServices", "AddFriend", false, FriendFromClipboard.Run),
        DevCommand.On<Ads.NewGg>("Step the ad network to its next fault mode", "AdFaultMode", g => AdFaultModes.Next(g)),
    ];

    /// <summary>
    /// The command named <paramref name="name"/>: its full name ("Debug0.通关"), or its own name alone ("通关") when no
    /// other command has that name. Throws <see cref="DevCommandException"/>, listing the names, when none matches.
    /// </summary>
    public static DevCommand Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var byFullName = All.FirstOrDefault(c => c.FullName == name);
        if (byFullName != null) return byFullName;
        var byName = All.Where(c => c.Name == name).ToList();
        if (byName.Count == 1) return byName[0];
        var why = byName.Count > 1
            ? $"'{name}' names {byName.Count} developer commands ({string.Join(", ", byName.Select(c => c.FullName))}); give the full name."
            : $"there is no developer command '{name}'.";
        throw new DevCommandException($"{why} The commands are: {string.Join(", ", All.Select(c => c.FullName))}.");
    }

    /// <summary>Runs <paramref name="command"/> in <paramref name="scene"/> on the frame thread. Whatever it throws is
    /// logged as an error naming the command, and the game goes on; returns whether it ran to its end.</summary>
    public static bool Run(DevCommand command, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(scene);
        try
        {
            command.Run(scene);
            return true;
        }
        catch (DevCommandException e)
        {
            Log.Error($"{command.FullName}: {e.Message}");
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Developer command {command.FullName}");
        }
        return false;
    }
}
