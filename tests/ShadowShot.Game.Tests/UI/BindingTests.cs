/*
 * Checks how UIMain fills its fields from the names of the elements below it, and how the collect
 * command writes the same names out as source. A bound name has the form V_kind_key: the kind
 * picks the component type and the key picks the field. The first tests build tiny trees with
 * chosen names under a headless host; the later ones use the real interface and compare it with
 * the committed record.
 */
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.UI;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.Tests.UI;

public class BindingTests
{
    /// <summary>A controller whose bound fields the test can see.</summary>
    sealed class ProbeUi : UIMain
    {
        public Text? RankText => rankText;
        public Text? LevText0 => levText0;
        public CanvasGroup? TitlePanel => titlePanel;
    }

    /// <summary>
    /// Builds one child per name under a controller and returns both. It needs a current scene, so
    /// a HeadlessHost must be created first. Names must differ, because a repeated one would
    /// replace the earlier entry in the dictionary.
    /// </summary>
    static (ProbeUi Ui, Dictionary<string, GameObject> Elements) Tree(params string[] names)
    {
        ProbeUi? ui = null;
        var elements = new Dictionary<string, GameObject>();
        Scene.RequireCurrent().Build(() =>
        {
            var root = new GameObject("Controller");
            root.AddComponent<RectTransform>();
            foreach (var name in names)
            {
                var element = new GameObject(name);
                element.Transform.SetParent(root.Transform, keepWorld: false);
                element.AddComponent<RectTransform>();
                // Each element gets both a Text and a CanvasGroup, so a failed binding is due to
                // its name and not to a missing component.
                element.AddComponent<Text>();
                element.AddComponent<CanvasGroup>();
                elements[name] = element;
            }
            // Added last, so the children already exist when the controller looks for them.
            ui = root.AddComponent<ProbeUi>();
        });
        return (ui!, elements);
    }

    [Theory]
    [InlineData("V_T_rankText", true)]
    [InlineData("v_T_rankText", false)]
    [InlineData("V_T_rankText's Shadow", false)]
    [InlineData("V_Q_rankText", false)]
    [InlineData("V_CG_rankText", false)]
    public void Only_a_marked_name_of_the_right_kind_binds_the_field(string name, bool binds)
    {
        using var host = new HeadlessHost(_ => { });
        var (ui, elements) = Tree(name);
        // The rejected names differ from the good one in a single point each: the case of the
        // mark, text after the key, an unknown kind, or a kind that does not fit the field.
        Assert.Equal(binds ? elements[name].GetComponent<Text>() : null, ui.RankText);
    }

    [Fact]
    public void Pieces_after_the_key_are_ignored_and_the_later_element_wins()
    {
        using var host = new HeadlessHost(_ => { });
        // Both names split to the key levText0, with "old" as an extra piece, so they compete for
        // one field and the order of the children decides.
        var (ui, elements) = Tree("V_T_levText0", "V_T_levText0_old");
        Assert.Same(elements["V_T_levText0_old"].GetComponent<Text>(), ui.LevText0);
    }

    [Fact]
    public void A_kind_without_a_key_stops_linking_there_but_keeps_what_was_bound()
    {
        using var host = new HeadlessHost(_ => { });
        using var log = Log.Capture();
        // The malformed name sits between two good ones: the title panel before it is bound, the
        // rank text after it is not.
        var (ui, elements) = Tree("V_CG_titlePanel", "V_T", "V_T_rankText");
        Assert.Same(elements["V_CG_titlePanel"].GetComponent<CanvasGroup>(), ui.TitlePanel);
        Assert.Null(ui.RankText);
        Assert.NotEmpty(log.Errors);
    }

    [Theory]
    [InlineData("V_Q_foo")]
    [InlineData("V_T")]
    public void The_collect_command_stops_without_writing_at_a_malformed_element(string name)
    {
        using var host = new HeadlessHost(_ => { });
        // The good element comes first, so a null result shows that nothing collected up to the
        // fault is handed back.
        var (ui, _) = Tree("V_T_rankText", name);
        Assert.Null(ui.CollectUIVariableSource());
    }

    [Fact]
    public void The_collect_command_skips_shadow_copies_and_regenerates_the_committed_record()
    {
        using var game = HeadlessGame.Start();
        // Makes sure the interface does contain a shadow copy; otherwise the comparison below
        // would not show that such names are skipped.
        Assert.NotNull(game.Scene.Find("V_T_rankText's Shadow"));
        var path = UIVariableSource.FilePath;
        Assert.NotNull(path);
        // An exact text comparison, so renaming, adding or reordering bound elements calls for
        // generating the record again.
        Assert.Equal(File.ReadAllText(path), game.Ui.CollectUIVariableSource());
    }

    [Fact]
    public void The_prefix_dictionary_holds_the_six_kinds_in_order()
    {
        using var game = HeadlessGame.Start();
        Assert.Equal(
            [("T", "Text"), ("I", "Image"), ("RI", "RawImage"), ("B", "Button"), ("CG", "CanvasGroup"), ("RT", "RectTransform")],
            game.Ui.GetDic().Select(kv => (kv.Key, kv.Value)));
    }

    [Fact]
    public void The_real_interface_binds_all_thirty_elements()
    {
        using var game = HeadlessGame.Start();
        // Reflection also returns non-public fields inherited from base classes; the filter keeps
        // those UIVariable declares itself. The count must change together with the fields.
        var fields = typeof(UIVariable).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)
            .Where(f => f.DeclaringType == typeof(UIVariable)).ToList();
        Assert.Equal(30, fields.Count);
        Assert.All(fields, f => Assert.NotNull(f.GetValue(game.Ui)));
    }
}
