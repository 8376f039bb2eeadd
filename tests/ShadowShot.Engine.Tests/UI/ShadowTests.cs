/*
 * Checks the copy that a Shadow component makes of the Text or Image beside it. Each test opens
 * its own UiStage, builds a shadowed graphic inside Scene.Build and reads the result through
 * Shadow.Copy, the scene or the interface's draw list. What the build itself must produce is
 * checked at once; changes made to the owner afterwards are checked only after a frame has run
 * through Idle.
 */
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Rendering;
using ShadowShot.Engine.UI;

namespace ShadowShot.Engine.Tests.UI;

public sealed class ShadowTests
{
    /// <summary>
    /// Builds one text with a shadow and returns both. The numbers are chosen so that derived
    /// values come out whole: the owner's alpha of 204 is 80% of 255, and the distance (4, -6)
    /// halves to (2, -3) pixels on the default stage.
    /// </summary>
    static (Text Owner, Shadow Shadow) ShadowedText(UiStage stage, string name = "V_T_rankText")
    {
        Text? text = null;
        Shadow? shadow = null;
        stage.Scene.Build(() =>
        {
            text = stage.Graphic<Text>(name, new Rect(100f, 200f, 400f, 100f));
            text.Value = "1234";
            text.FontSize = 60f;
            text.Color = new Color(255, 255, 255, 204);
            shadow = text.GameObject.AddComponent<Shadow>();
            shadow.EffectDistance = new Vector2(4f, -6f);
            shadow.EffectColor = new Color(0, 0, 0, 100);
        });
        return (text!, shadow!);
    }

    /// <summary>
    /// Position in drawing order, where a higher index is painted later and so lies on top. A
    /// graphic that is not drawn gives -1.
    /// </summary>
    static int IndexOf(UiStage stage, Graphic graphic)
    {
        var list = stage.Ui.DrawList;
        for (var i = 0; i < list.Count; i++)
            if (list[i].Graphic == graphic) return i;
        return -1;
    }

    [Fact]
    public void The_copy_is_a_child_named_after_its_owner_with_the_same_text_in_the_shadow_colour()
    {
        using var stage = new UiStage();
        var (owner, shadow) = ShadowedText(stage);

        // No frame has run yet, so the copy must already exist when the build returns.
        var copy = stage.Scene.Find("V_T_rankText's Shadow");

        Assert.NotNull(copy);
        Assert.Same(shadow.Copy, copy);
        Assert.Same(owner.Transform, copy.Transform.Parent);
        var text = copy.GetRequiredComponent<Text>();
        Assert.Equal("1234", text.Value);
        Assert.Equal(60f, text.FontSize);
        Assert.True(text.IsShadowCopy);
        Assert.False(text.RaycastTarget);
        // The shadow's alpha is scaled by its owner's: 100 * 204 / 255 = 80.
        Assert.Equal(new Color(0, 0, 0, 80), text.Color);
    }

    [Fact]
    public void The_copy_is_drawn_just_behind_its_owner_offset_by_the_effect_distance()
    {
        using var stage = new UiStage();
        var (owner, shadow) = ShadowedText(stage);
        // An ordinary child is drawn after its parent. The copy is a child too but must come
        // before it, so the expected order is copy, owner, underline.
        var child = stage.Graphic<Image>("underline", new Rect(0f, 0f, 400f, 4f), owner.Transform);
        var copy = shadow.Copy!.GetRequiredComponent<Text>();

        stage.Ui.Refresh();

        var copyIndex = IndexOf(stage, copy);
        Assert.Equal(copyIndex + 1, IndexOf(stage, owner));
        Assert.Equal(copyIndex + 2, IndexOf(stage, child));
        var ownerRect = stage.Ui.DrawList[copyIndex + 1].ScreenRect;
        var copyRect = stage.Ui.DrawList[copyIndex].ScreenRect;
        // The stage is 960 pixels high for 1920 units, half a pixel per unit, so the distance (4,
        // -6) becomes (2, -3). The size is left as it is by the with expression and so must match
        // as well.
        Assert.Equal(ownerRect with { X = ownerRect.X + 2f, Y = ownerRect.Y - 3f }, copyRect);
    }

    [Fact]
    public void The_copy_follows_its_owners_text_alpha_scale_and_name()
    {
        using var stage = new UiStage();
        var (owner, shadow) = ShadowedText(stage, "scoreText");
        var copy = shadow.Copy!.GetRequiredComponent<Text>();

        owner.Value = "9999";
        owner.Alignment = TextAlignment.MiddleCenter;
        owner.Color = new Color(255, 255, 255, 102);
        owner.Transform.LocalScale = new Vector3(1.1f);
        owner.GameObject.Name = "V_T_scoreText";
        stage.Idle();

        Assert.Equal("9999", copy.Value);
        Assert.Equal(TextAlignment.MiddleCenter, copy.Alignment);
        // With the owner's alpha lowered to 102, the copy gets 100 * 102 / 255 = 40.
        Assert.Equal(40, copy.Color.A);
        Assert.Equal("V_T_scoreText's Shadow", copy.Name);
        var ownerWidth = owner.GetRequiredComponent<RectTransform>().ScreenRect.Width;
        // The copy sits under the scaled owner, so equal widths show that the factor 1.1 reaches
        // it exactly once.
        Assert.Equal(ownerWidth, copy.GetRequiredComponent<RectTransform>().ScreenRect.Width, 3);
    }

    [Fact]
    public void The_copy_never_catches_the_pointer()
    {
        using var stage = new UiStage();
        var behind = stage.Button("behind", new Rect(0f, 0f, 1080f, 1920f));
        var (owner, _) = ShadowedText(stage);
        // With the owner itself out of the way, a click at its centre can only stop at the copy or
        // at the full-screen button behind. The copy is shifted by a few pixels and still covers
        // that point.
        owner.RaycastTarget = false;

        stage.Click(owner);

        Assert.Same(behind.GetComponent<Image>(), stage.Ui.HitGraphic);
    }

    [Fact]
    public void The_copy_of_an_image_keeps_its_shape_and_fill()
    {
        using var stage = new UiStage();
        Image? image = null;
        Shadow? shadow = null;
        stage.Scene.Build(() =>
        {
            image = stage.Graphic<Image>("V_I_startImage", new Rect(0f, 0f, 300f, 300f));
            image.CornerRadius = 150f;
            image.FillMethod = FillMethod.Radial;
            shadow = image.GameObject.AddComponent<Shadow>();
        });

        // Set after the shadow was added, so this value has to reach the copy during the next
        // frame.
        image!.FillAmount = 0.4f;
        stage.Idle();

        var copy = shadow!.Copy!.GetRequiredComponent<Image>();
        Assert.Equal((150f, FillMethod.Radial, 0.4f), (copy.CornerRadius, copy.FillMethod, copy.FillAmount));
    }

    [Fact]
    public void Destroying_the_owner_destroys_its_copy()
    {
        using var stage = new UiStage();
        var (owner, shadow) = ShadowedText(stage);

        GameObject.DestroyImmediate(owner.GameObject);

        // The reference held by the shadow stays readable after the destruction, which takes
        // effect here without a frame.
        Assert.True(shadow.Copy!.IsDestroyed);
        Assert.Null(stage.Scene.Find("V_T_rankText's Shadow"));
    }
}
