using System.Numerics;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.Play;

/// <summary>The cannon's shells, with the spark where each dies and the half spark where each is launched.</summary>
public sealed class ShellPool : BasePool<Shell>
{
    public ParticlePool[] pps = [];

    /// <summary>One callback object for every shell, so a hit allocates nothing.</summary>
    static readonly Action HitCounter = () =>
    {
        UIMain.AAddHits?.Invoke();
        AudioManager.instance?.PlaySound(AudioName.Hit);
    };

    protected override void Created() => Init(true);

    public void Launch(Vector3 position)
    {
        var shell = Get();
        shell.Transform.Position = position;
        pps[(int)ParticleName.SparkHalf].Show(position);
    }

    public void ClearShellPool()
    {
        Clear();
        foreach (var particlePool in pps) particlePool.Clear();
    }

    protected override Shell OnCreatePoolItem()
    {
        var shell = base.OnCreatePoolItem();
        shell.SetDeactivation(Release);
        shell.SetHitCounter(HitCounter);
        return shell;
    }

    protected override void OnReleasePoolItem(Shell obj)
    {
        base.OnReleasePoolItem(obj);
        pps[(int)ParticleName.Spark].Show(obj.Transform.Position);
    }
}
