/*
 * Checks the list of developer commands against the game scene, then the lookup by name and the
 * running of a command. Find accepts a full name of the form Owner.Name, or the bare name when
 * only one command has it, and throws DevCommandException otherwise. Run takes the command found
 * and a scene, and reports failure by returning false and logging an error instead of throwing.
 */
using ShadowShot.Engine.Core;
using ShadowShot.Game.DevTools;

namespace ShadowShot.Game.Tests.DevTools;

public class DevCommandsTests
{
    [Fact]
    public void Every_command_has_a_unique_full_name_and_a_label_and_its_owner_is_in_the_game_scene_once()
    {
        using var game = HeadlessGame.Start();
        var names = DevCommands.All.Select(c => c.FullName).ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        foreach (var command in DevCommands.All)
        {
            Assert.False(string.IsNullOrWhiteSpace(command.Label), command.FullName);
            // A command of a component needs that component in the scene once; others (a platform service) name their own owner.
            if (!ComponentTypes.Contains(command.Owner)) continue;
            // Compares the exact runtime type name, because a command holds its owner as text; a
            // component of a derived type would not count.
            var owners = game.Scene.FindAll<Component>().Count(c => c.GetType().Name == command.Owner);
            Assert.True(owners == 1, $"{command.FullName}: {owners} {command.Owner} in the scene");
        }
    }

    /// <summary>
    /// Names of the component types in the assembly that defines DevCommand. An owner outside this
    /// set is not expected in the scene, so the test above skips it.
    /// </summary>
    static readonly HashSet<string> ComponentTypes = typeof(DevCommand).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(Component))).Select(t => t.Name).ToHashSet(StringComparer.Ordinal);

    [Fact]
    public void Only_the_commands_that_change_saved_progress_are_marked_so()
    {
        // The sequences are compared in order, so adding, removing or reordering a marked command
        // fails here.
        Assert.Equal(["Debug0.删除存档", "Debug0.通关"],
            DevCommands.All.Where(c => c.ChangesProgress).Select(c => c.FullName));
    }

    [Theory]
    [InlineData("Debug0.通关", "Debug0.通关")]
    [InlineData("通关", "Debug0.通关")]
    [InlineData("Test.AAA", "Test.AAA")]
    [InlineData("Screenshots3.AAA", "Screenshots3.AAA")]
    [InlineData("加载场景", "LevelManager.加载场景")]
    public void A_command_is_found_by_its_full_name_or_by_its_own_name_when_that_is_unique(string asked, string found)
        => Assert.Equal(found, DevCommands.Find(asked).FullName);

    /// <summary>
    /// "AAA" belongs to two owners, so the message must name both, in this order. The "debug0" case
    /// shows that names are matched with regard to case, and an empty name is refused like an
    /// unknown one.
    /// </summary>
    [Theory]
    [InlineData("AAA", "Screenshots3.AAA, Test.AAA")]
    [InlineData("no-such-command", "there is no developer command 'no-such-command'")]
    [InlineData("debug0.通关", "there is no developer command")]
    [InlineData("", "there is no developer command ''")]
    public void An_unknown_or_ambiguous_name_is_refused_with_the_list_of_names(string asked, string reason)
    {
        var error = Assert.Throws<DevCommandException>(() => DevCommands.Find(asked));
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        // Whatever the reason for the refusal, the message must list every full name, so that the
        // caller can pick one.
        foreach (var command in DevCommands.All) Assert.Contains(command.FullName, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Running_a_command_goes_to_the_scene_s_component()
    {
        using var game = HeadlessGame.Start();
        using var log = Log.Capture();
        Assert.True(DevCommands.Run(DevCommands.Find("通关"), game.Scene));
        Assert.Contains("ClearedLevId = 15", log.Lines);
        Assert.Equal(15, ShadowShot.Game.Save.DataManager.LoadData().clearedLevId);
    }

    [Fact]
    public void A_command_that_fails_is_logged_under_its_name_and_the_game_goes_on()
    {
        using var game = HeadlessGame.Start();
        // On takes the owner's name from the type argument, which is why the error below starts
        // with "NoSuchComponent.Gone"; the second command names its owner by hand and fails inside
        // its own action.
        var missing = DevCommand.On<NoSuchComponent>("Missing", "Gone", _ => { });
        var throwing = new DevCommand("Throws", "Nobody", "Boom", false, _ => throw new InvalidOperationException("boom"));
        using var log = Log.Capture();
        Assert.False(DevCommands.Run(missing, game.Scene));
        Assert.False(DevCommands.Run(throwing, game.Scene));
        Assert.Contains(log.Errors, e => e.StartsWith("NoSuchComponent.Gone: There is no NoSuchComponent in the scene", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("Nobody.Boom", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
        game.Host.StepFrames(2);
    }

    /// <summary>
    /// Private to this test and added to no scene, so looking it up must fail.
    /// </summary>
    sealed class NoSuchComponent : Behaviour;
}
