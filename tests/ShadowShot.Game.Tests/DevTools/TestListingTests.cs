/*
 * Checks that Test.AAA logs the names of a sub-tree, starting at the first child of its own object
 * and going depth first, or logs an error if there is no child. Each test has its Test component
 * ready before it starts capturing the log, then calls AAA by hand.
 */
using ShadowShot.Engine.Core;
using ShadowShot.Game.DevTools;

namespace ShadowShot.Game.Tests.DevTools;

public class TestListingTests
{
    static GameObject Child(string name, GameObject parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, keepWorld: false);
        return go;
    }

    [Fact]
    public void It_lists_the_first_child_and_its_active_sub_tree_in_hierarchy_order()
    {
        using var game = HeadlessGame.Start();
        var holder = new GameObject("Holder");
        var test = holder.AddComponent<Test>();
        var first = Child("First", holder);
        var a = Child("A", first);
        Child("A1", a);
        Child("A2", a);
        Child("Off", first).SetActive(false);
        // UnderOff is not switched off itself, so its absence from the list shows that an inactive
        // parent hides its whole branch. Second is missing because the listing never leaves the
        // first child.
        Child("UnderOff", first.Transform.Find("Off")!.GameObject);
        Child("B", first);
        Child("Second", holder);

        using var log = Log.Capture();
        test.AAA();
        Assert.Equal(["First", "A", "A1", "A2", "B"], log.Lines);
    }

    [Fact]
    public void Without_a_child_it_says_there_is_nothing_to_list()
    {
        using var game = HeadlessGame.Start();
        var test = new GameObject("Lonely").AddComponent<Test>();
        using var log = Log.Capture();
        test.AAA();
        Assert.Single(log.Errors);
        Assert.Contains("Lonely", log.Errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public void In_the_game_it_lists_the_interface_tree()
    {
        using var game = HeadlessGame.Start();
        using var log = Log.Capture();
        game.Scene.FindAll<Test>().Single().AAA();
        // The root must come first; the other names may stand anywhere, so the interface can grow
        // without breaking this.
        Assert.Equal("MaxPanel", log.Lines[0]);
        Assert.Contains("V_RT_startButton", log.Lines);
        Assert.Contains("V_T_rankText's Shadow", log.Lines);
    }
}
