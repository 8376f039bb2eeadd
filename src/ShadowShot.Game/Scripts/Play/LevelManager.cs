/*
 * Runs one attempt at a level, from spawning to result. UIMain.AGameStartAndStop drives it: each
 * signal clears the children, and a start signal then builds the selected level and derives
 * gravity from its piece count. Each piece gets two callbacks, one that counts it as settled and
 * one that fails the attempt, and both outcomes leave through UIMain.AShowScore. 添加物体 and 获取数据
 * serve to lay out a level and export it as source text.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using ShadowShot.Engine.Content;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;
using ShadowShot.Engine.Storage;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.Play;

/// <summary>
/// Builds the pieces and shadows of a level as its own children, clears them, counts the pieces that settle and
/// reports the result of the attempt.
/// </summary>
public sealed class LevelManager : Levels
{
    const string TemplateFolder = "LevelObjects/";

    public int objectGroupCount;
    public int objectGroupMaxCount;
    public int levId;
    public BallType ballType;

    protected override void Created() => UIMain.AGameStartAndStop += GameStartAndStop;

    public void GameStartAndStop(bool start)
    {
        清空物体();
        if (!start) return;
        levId = GVar.selectedLevId;
        加载场景();
        // Must follow 加载场景, which sets the count. More pieces mean a weaker pull: one gives -0.75,
        // two give -0.5, three about -0.417.
        GVar.gravity = -(0.5f / objectGroupCount + 0.25f);
        Physics.Gravity = Vector3.Zero;
    }

    /// <summary>Load scene: builds level <see cref="levId"/>.</summary>
    public void 加载场景()
    {
        if (levId > levels.Length - 1)
        {
            Log.Info("数据不存在");
            return;
        }
        var level = levels[levId];
        var n = level.ballsName.Length;
        objectGroupCount = n;
        objectGroupMaxCount = n;
        for (var i = 0; i < n; i++)
        {
            var name = level.ballsName[i];
            var piece = Spawn(name, name, level.ballsPosition[i]);
            var ball = piece.GetRequiredComponent<Ball>();
            ball.ASetBallGroupCount = SetBallGroupCount;
            ball.AFailed = GameFailed;
            Spawn(name + "Shadow", name + "Shadow", level.shadowsPosition[i]);
        }
    }

    /// <summary>Clear objects: destroys every child now, last first.</summary>
    public void 清空物体()
    {
        // Counting down keeps the remaining indices valid, because each immediate destruction
        // shortens the child list.
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
            GameObject.DestroyImmediate(Transform.GetChild(i).GameObject);
    }

    /// <summary>Add object: one piece of <see cref="ballType"/> at the origin and its shadow two units below.</summary>
    public void 添加物体()
    {
        var name = ballType.ToString();
        Spawn(name, name, Vector3.Zero);
        Spawn(name + "Shadow", name + "Shadow", new Vector3(0f, -2f, 0f));
    }

    /// <summary>Get data: the current arrangement as a level-table entry, put on the clipboard.</summary>
    public void 获取数据()
    {
        var pieces = new List<Transform>();
        var shadows = new List<Transform>();
        // Anything without a Ball counts as a shadow. The exported arrays pair by index, so the
        // n-th piece and the n-th shadow in child order belong together.
        foreach (var child in Transform.Children)
            (child.GameObject.GetComponent<Ball>() != null ? pieces : shadows).Add(child);

        var text = new StringBuilder();
        text.Append("new LevStruct { ballsName = new[] { ");
        text.AppendJoin(", ", pieces.Select(p => $"\"{p.GameObject.GetRequiredComponent<Ball>().ballType}\""));
        text.Append(" }, ballsPosition = new[] { ");
        text.AppendJoin(", ", pieces.Select(p => VectorSource(p.LocalPosition)));
        text.Append(" }, shadowsPosition = new[] { ");
        text.AppendJoin(", ", shadows.Select(s => VectorSource(s.LocalPosition)));
        text.Append(" } },");
        Clipboard.Text = text.ToString();
        Log.Info("已复制");
    }

    public void SetBallGroupCount()
    {
        // Compares the value before the decrement: with two pieces the first call sees 2 and the
        // second sees 1 and succeeds. Further calls see 0 or less, so success is not reported
        // again.
        if (objectGroupCount-- == 1) GameSucceeded();
    }

    /// <summary>
    /// Sends the full piece count, since objectGroupCount has already reached 0 when the last piece
    /// settles.
    /// </summary>
    public void GameSucceeded() => UIMain.AShowScore?.Invoke(true, objectGroupMaxCount);

    public void GameFailed() => UIMain.AShowScore?.Invoke(false, objectGroupMaxCount);

    GameObject Spawn(string templateName, string objectName, Vector3 localPosition)
    {
        var clone = Templates.Load(TemplateFolder + templateName).Instantiate(Transform);
        // BallTrigger compares these names, so they are set explicitly to the piece's name or that
        // name plus "Shadow".
        clone.Name = objectName;
        clone.Transform.LocalPosition = localPosition;
        return clone;
    }

    static string VectorSource(Vector3 v) =>
        $"new Vector3({Float(v.X)}f, {Float(v.Y)}f, {Float(v.Z)}f)";

    /// <summary>
    /// The invariant culture keeps the decimal point; a comma, as in 1,5f, would break the exported
    /// C#.
    /// </summary>
    static string Float(float value) => value.ToString(CultureInfo.InvariantCulture);
}
