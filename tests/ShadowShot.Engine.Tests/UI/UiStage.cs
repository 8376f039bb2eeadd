using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Input;
using ShadowShot.Engine.UI;

namespace ShadowShot.Engine.Tests.UI;

/// <summary>
/// A scene with one canvas and a pointer that goes through the real frame loop: every gesture builds the frame's
/// input snapshot and runs <see cref="Scene.RunFrame"/>. Element rectangles are given in the parent's interface
/// units from its lower-left corner.
/// </summary>
internal sealed class UiStage : IDisposable
{
    public const float Frame = 1f / 60f;

    Vector2 pointer;
    bool held;

    public UiStage(int width = 540, int height = 960, float referenceHeight = 1920f)
    {
        Scene = new Scene();
        Scene.Screen.Width = width;
        Scene.Screen.Height = height;
        Canvas = NewCanvas("Canvas", referenceHeight);
    }

    public Scene Scene { get; }
    public Canvas Canvas { get; }
    public Transform Root => Canvas.Transform;

    /// <summary>Names of the buttons clicked, in order.</summary>
    public List<string> Clicks { get; } = [];

    public UiSystem Ui => Scene.Ui;

    public static Canvas NewCanvas(string name, float referenceHeight = 1920f, int sortOrder = 0)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.ReferenceHeight = referenceHeight;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An element anchored at its parent's lower-left corner, covering <paramref name="rect"/>.</summary>
    public RectTransform Panel(string name, Rect rect, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent ?? Root, keepWorld: false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.OffsetMin = rect.Min;
        rt.OffsetMax = rect.Max;
        return rt;
    }

    public T Graphic<T>(string name, Rect rect, Transform? parent = null) where T : Graphic, new() =>
        Panel(name, rect, parent).GameObject.AddComponent<T>();

    /// <summary>An image with a button that notes its name in <see cref="Clicks"/> when clicked.</summary>
    public Button Button(string name, Rect rect, Transform? parent = null)
    {
        var image = Graphic<Image>(name, rect, parent);
        var button = image.GameObject.AddComponent<Button>();
        button.Clicked += () => Clicks.Add(name);
        return button;
    }

    public static Vector2 CenterOf(Component element) => element.GetRequiredComponent<RectTransform>().ScreenCenter;

    public void Press(Vector2 at)
    {
        pointer = at;
        held = true;
        RunFrame(pressed: true, released: false);
    }

    public void MoveTo(Vector2 at)
    {
        pointer = at;
        RunFrame(pressed: false, released: false);
    }

    public void Release(Vector2 at)
    {
        pointer = at;
        held = false;
        RunFrame(pressed: false, released: true);
    }

    /// <summary>Press and release in one frame, as a quick touch lands.</summary>
    public void Tap(Vector2 at)
    {
        pointer = at;
        held = false;
        RunFrame(pressed: true, released: true);
    }

    public void Click(Component element) => Tap(CenterOf(element));

    public void Idle() => RunFrame(pressed: false, released: false);

    void RunFrame(bool pressed, bool released)
    {
        var frame = new InputFrame
        {
            PointerPosition = pointer,
            PointerPressed = pressed,
            PointerReleased = released,
            PointerHeld = held,
        };
        Scene.RunFrame(Frame, frame);
    }

    public void Dispose() => Scene.Dispose();
}
