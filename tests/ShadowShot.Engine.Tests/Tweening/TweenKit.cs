using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Tests.Tweening;

/// <summary>A plain value with its own identity, to tween through a getter and a setter.</summary>
sealed class Box(float value = 0f)
{
    public float Value = value;
    public int Writes;

    public float Get() => Value;

    public void Set(float value)
    {
        Value = value;
        Writes++;
    }
}

/// <summary>Runs a piece of code once, in its first update.</summary>
sealed class OnFirstUpdate : Behaviour
{
    public Action? Run;

    protected internal override void Update()
    {
        var run = Run;
        Run = null;
        run?.Invoke();
    }
}

static class TweenKit
{
    public const float Frame = 1f / 60f;

    public static void Step(this Scene scene, int frames, float deltaTime = Frame)
    {
        for (var i = 0; i < frames; i++) scene.RunFrame(deltaTime, default);
    }

    /// <summary>Collects log lines without writing them to the console.</summary>
    public static QuietCapture CaptureQuietly() => new();

    public sealed class QuietCapture : IDisposable
    {
        readonly bool wasWriting = Log.WriteToConsole;
        readonly LogCapture capture;

        public QuietCapture()
        {
            Log.WriteToConsole = false;
            capture = Log.Capture();
        }

        public IReadOnlyList<string> Errors => capture.Errors;

        public void Dispose()
        {
            capture.Dispose();
            Log.WriteToConsole = wasWriting;
        }
    }
}
