using System.Numerics;
using ShadowShot.Engine.Content;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Effects;
using ShadowShot.Engine.Physics;
using ShadowShot.Engine.Rendering;
using ShadowShot.Engine.Storage;
using ShadowShot.Game.LevelFiles;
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

    /// <summary>The level an attempt builds in place of the table's entry for the selected level, or null to build
    /// the table's. The attempt is still the selected level's (its number, result line, progress and board): whoever
    /// plays a level file sets this before the attempt starts.</summary>
    public LevelFile? FileLevel { get; set; }

    /// <summary>Load scene: builds <see cref="FileLevel"/>, or else level <see cref="levId"/> of the table.</summary>
    public void 加载场景()
    {
        IReadOnlyList<LevelPiece> pieces;
        if (FileLevel is { } file)
        {
            pieces = file.Pieces;
        }
        else
        {
            if (levId > levels.Length - 1)
            {
                Log.Info("数据不存在");
                return;
            }
            pieces = LevelTableEntry.Pieces(levels[levId]);
        }
        var n = pieces.Count;
        objectGroupCount = n;
        objectGroupMaxCount = n;
        for (var i = 0; i < n; i++)
        {
            var p = pieces[i];
            var name = p.Shape.ToString();
            var piece = Spawn(name, name, p.Position, p.Rotation, p.Scale);
            var ball = piece.GetRequiredComponent<Ball>();
            ball.ASetBallGroupCount = SetBallGroupCount;
            ball.AFailed = GameFailed;
            var shadow = Spawn(name + "Shadow", name + "Shadow", p.Shadow.Position, p.Shadow.Rotation, p.Scale);
            Paint(piece, shadow, p.Colour);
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
        foreach (var child in Transform.Children)
            (child.GameObject.GetComponent<Ball>() != null ? pieces : shadows).Add(child);

        Clipboard.Text = LevelTableEntry.Write(new LevStruct
        {
            ballsName = [.. pieces.Select(p => p.GameObject.GetRequiredComponent<Ball>().ballType.ToString())],
            ballsPosition = [.. pieces.Select(p => p.LocalPosition)],
            shadowsPosition = [.. shadows.Select(s => s.LocalPosition)],
        });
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

    /// <summary>A piece or shadow turned <paramref name="degrees"/> anticlockwise from its template's pose and scaled
    /// by <paramref name="scale"/> across the field's plane (0 and 1 leave the template's own).</summary>
    GameObject Spawn(string templateName, string objectName, Vector2 localPosition, float degrees, float scale)
    {
        var clone = Spawn(templateName, objectName, new Vector3(localPosition, 0f));
        var transform = clone.Transform;
        transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f) * transform.LocalRotation;
        transform.LocalScale *= new Vector3(scale, scale, 1f);
        return clone;
    }

    /// <summary>The piece's fill and sparks and its shadow's outline in <paramref name="colour"/>, each keeping its
    /// template's own opacity.</summary>
    static void Paint(GameObject piece, GameObject shadow, Color colour)
    {
        var fill = piece.GetRequiredComponent<ShapeRenderer>();
        fill.Fill = colour with { A = fill.Fill.A };
        if (piece.GetComponentInChildren<ParticleEffect>(includeInactive: true) is { } sparks)
            sparks.StartColor = colour with { A = sparks.StartColor.A };
        var outline = shadow.GetRequiredComponent<ShapeRenderer>();
        outline.Outline = colour with { A = outline.Outline.A };
    }
}
