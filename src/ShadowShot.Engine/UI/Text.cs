using ShadowShot.Engine.Core;
using ShadowShot.Engine.Rendering;

namespace ShadowShot.Engine.UI;

/// <summary>A text label, aligned in its rectangle; lines break at '\n' only and may overflow the rectangle.</summary>
public sealed class Text : Graphic
{
    string value = "";

    public Text() => Color = new Color(50, 50, 50);

    /// <summary>The text shown.</summary>
    public string Value
    {
        get => value;
        set => this.value = value ?? "";
    }

    /// <summary>Height of a line in interface units.</summary>
    public float FontSize { get; set; } = 14f;

    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;

    public bool Bold { get; set; }

    /// <summary>Distance between the baselines of two lines, in font sizes.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    internal override Graphic AddCopyTo(GameObject target) => target.AddComponent<Text>();

    internal override void CopyShapeTo(Graphic copy)
    {
        var text = (Text)copy;
        text.value = value;
        text.FontSize = FontSize;
        text.Alignment = Alignment;
        text.Bold = Bold;
        text.LineSpacing = LineSpacing;
    }
}
