/*
 * Passes the overlaps of a probe named T0 or T1 up to the Ball above it. Started caches the names
 * that the overlap handlers compare and subscribes to AIsCoincide, so a true value from the piece
 * mutes the stay and end reports. Until then a matching overlap reports true on each stay callback
 * and false when it ends.
 */
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;

namespace ShadowShot.Game.Play;

/// <summary>A probe of a piece: reports the failure line, and tells the piece when it lies on a matching shadow probe.</summary>
public sealed class BallTrigger : Behaviour
{
    public bool coincide;
    public Ball? ball;
    public string objName = "";
    public string opName = "";

    protected override void Started()
    {
        objName = Name;
        opName = Transform.Parent?.Name ?? "";
        ball = GameObject.GetComponentInParent<Ball>();
        if (ball != null) ball.AIsCoincide += SetCoincideValue;
    }

    public void SetCoincideValue(bool b) => coincide = b;

    protected override void OverlapBegan(Collider other)
    {
        if (other.CompareTag("failedLine")) ball?.AFailed?.Invoke();
    }

    protected override void OverlapStays(Collider other)
    {
        if (coincide || ball == null) return;
        var shadow = other.Transform.Parent;
        // Matching goes by name: a probe under "Pentagon" accepts a shadow named "PentagonShadow",
        // so the names LevelManager gives its spawned objects matter here.
        if (shadow == null || !shadow.Name.Contains(opName, StringComparison.Ordinal)) return;
        if (objName == "T0" && other.CompareTag("T0")) ball.CheckT0Coincide(true, shadow);
        else if (objName == "T1" && other.CompareTag("T1")) ball.CheckT1Coincide(true, shadow);
    }

    protected override void OverlapEnded(Collider other)
    {
        if (coincide || ball == null) return;
        var shadow = other.Transform.Parent;
        if (shadow == null) return;
        if (objName == "T0" && other.CompareTag("T0")) ball.CheckT0Coincide(false, shadow);
        else if (objName == "T1" && other.CompareTag("T1")) ball.CheckT1Coincide(false, shadow);
    }
}
