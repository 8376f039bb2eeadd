/*
 * Holds the constants of the level rules against the scene they describe. One test instantiates
 * the piece and shadow templates of each shape and compares their outlines, probes and colours
 * with what PieceShapes says. The other starts the game on each device profile, measures the walls
 * and the failure line against LevelRules, and then plays a level whose pieces sit at the limits
 * of that field. The measured values come from the templates and the running scene, so moving a
 * wall or resizing a shape beyond what the rules allow for fails here.
 */
using System.Numerics;
using ShadowShot.Engine.Content;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Effects;
using ShadowShot.Engine.Rendering;
using ShadowShot.Game.LevelFiles;
using ShadowShot.Game.Play;
using ShadowShot.Game.UI;
using ShadowShot.Platform.Devices;

namespace ShadowShot.Game.Tests.LevelFiles;

/// <summary>What the level rules take from the scene holds on it: each shape's reach and colour are the template's,
/// and the field a level may use lies inside the walls and above the failure line on every device.</summary>
public class LevelFieldTests
{
    /// <summary>
    /// Taken from the enum, so a new shape is tested without adding a row, and needs both templates
    /// under its own name.
    /// </summary>
    public static TheoryData<BallType> Shapes => [.. Enum.GetValues<BallType>()];

    public static TheoryData<string> Profiles => new(DeviceProfiles.Load().Names);

    /// <summary>How far the template's outline reaches from its centre, from its renderer.</summary>
    static float OutlineReach(ShapeRenderer renderer) => renderer.Shape switch
    {
        ShapeKind.Circle => renderer.Size.X / 2f,
        ShapeKind.Capsule => MathF.Max(renderer.Size.X, renderer.Size.Y) / 2f,
        ShapeKind.Box => (renderer.Size / 2f).Length(),
        ShapeKind.Polygon => renderer.Points.Max(p => p.Length()),
        _ => throw new InvalidOperationException($"no reach for {renderer.Shape}"),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shapes_reach_and_colour_are_its_templates(BallType shape)
    {
        using var game = HeadlessGame.Start();
        var piece = Templates.Load("LevelObjects/" + shape).Instantiate();
        var shadow = Templates.Load("LevelObjects/" + shape + "Shadow").Instantiate();
        var body = piece.GetRequiredComponent<ShapeRenderer>();
        var outline = shadow.GetRequiredComponent<ShapeRenderer>();

        var reach = OutlineReach(body);
        // The rule may round the reach up by at most a thousandth but never down, or a piece
        // allowed at the field's edge would stick out of it.
        Assert.InRange(PieceShapes.Reach(shape), reach, reach + 0.001f);
        Assert.Equal(reach, OutlineReach(outline));
        // The comparison is strict: a probe lying exactly on the outline already fails.
        foreach (var probe in piece.Transform.Children.Concat(shadow.Transform.Children))
            Assert.True(probe.LocalPosition.Length() < reach, $"{probe.Name} of {shape} lies outside the outline");

        var colour = PieceShapes.Colour(shape);
        Assert.Equal(colour, body.Fill);
        // Only red, green and blue are really compared, because the template's own alpha is copied
        // into the expected colour.
        Assert.Equal(colour with { A = outline.Outline.A }, outline.Outline);
        var sparks = piece.GetComponentInChildren<ParticleEffect>(includeInactive: true)!;
        Assert.Equal(colour with { A = sparks.StartColor.A }, sparks.StartColor);

        Assert.True(PieceShapes.TryParse(shape.ToString(), out var named));
        Assert.Equal(shape, named);
        // Names must match in case, and digits are not taken, unlike with Enum.TryParse, which
        // reads a number as an enum value.
        Assert.False(PieceShapes.TryParse(shape.ToString().ToUpperInvariant(), out _));
        Assert.False(PieceShapes.TryParse(((int)shape).ToString(System.Globalization.CultureInfo.InvariantCulture), out _));
        GameObject.DestroyImmediate(piece);
        GameObject.DestroyImmediate(shadow);
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void The_field_a_level_may_use_lies_inside_the_walls_and_above_the_failure_line_on_every_device(string name)
    {
        using var game = HeadlessGame.StartOn(DeviceProfiles.Load().Find(name)!);
        var edges = game.Edges.GetPosition4();
        // The positions are taken as the middle of each wall (0 top, 2 left, 3 right), so its
        // inner face lies half a thickness further in.
        var half = game.Edges.thickness / 2f;
        var line = game.Edges.bottom!.Find("FailedLine")!;
        var lineTop = line.Position.Y + 0.05f;
        Assert.True(edges[2] + half < LevelRules.Left, $"left wall's face at {edges[2] + half} on {name}");
        Assert.True(edges[3] - half > LevelRules.Right, $"right wall's face at {edges[3] - half} on {name}");
        Assert.True(edges[0] - half > LevelRules.Top, $"top wall's face at {edges[0] - half} on {name}");
        Assert.True(lineTop < LevelRules.Bottom, $"failure line's top at {lineTop} on {name}");

        // A level at the corners of that field starts there: every piece clear of the walls and the line.
        var results = new List<bool>();
        UIMain.AShowScore = (success, _) => results.Add(success);
        // Each a thousandth inside, so that rounding keeps the outline within the rules.
        var capsule = PieceShapes.Reach(BallType.Capsule) * 2f + 0.001f;
        var square = PieceShapes.Reach(BallType.Square) * 2f + 0.001f;
        // This one is not doubled, because the circle below is placed at scale 1 while the capsule
        // and the square get scale 2.
        var circle = PieceShapes.Reach(BallType.Circle) + 0.001f;
        // Each piece and its shadow take opposite ends of the field, so no piece starts out on its
        // shadow and settles by itself.
        game.Levels.FileLevel = new LevelFile("Corners", "Ann",
        [
            new LevelPiece(BallType.Capsule, new Vector2(LevelRules.Left + capsule, LevelRules.Bottom + capsule), 90f, 2f, Color.White,
                new LevelShadow(new Vector2(LevelRules.Right - capsule, LevelRules.Top - capsule), 0f)),
            new LevelPiece(BallType.Square, new Vector2(LevelRules.Right - square, LevelRules.Bottom + square), 45f, 2f, Color.White,
                new LevelShadow(new Vector2(LevelRules.Left + square, LevelRules.Top - square), 0f)),
            new LevelPiece(BallType.Circle, new Vector2(0f, LevelRules.Top - circle), 0f, 1f, Color.White,
                new LevelShadow(new Vector2(0f, LevelRules.Bottom + circle), 0f)),
        ]);
        game.PlayLevel(1);
        game.Host.StepFrames(10);
        // A piece touching the failure line at the start would have reported a failure by now.
        Assert.Empty(results);
        for (var i = 0; i < 3; i++)
        {
            // These are the centres after ten frames of play, so the check is that no piece was
            // pushed through a wall or the line.
            var at = game.Piece(i).Transform.Position;
            Assert.InRange(at.X, edges[2] + half, edges[3] - half);
            Assert.InRange(at.Y, lineTop, edges[0] - half);
        }
    }
}
