using System.Numerics;
using Client.Core;
using Engine;
using Engine.Animation;

namespace Client.World;

/// <summary>The hero's dash: a tween of its world position to a point; the hero's own moves wait while it runs.</summary>
public sealed class SpurtComp : EntityComp, ICustomComponent<SpurtComp>
{
    public Transform? cacheTransform;
    public Tween? spurtTweenr;

    #pragma warning disable IDE1006 // names the scripts use
    public bool isOnSpurt { get; private set; }
    #pragma warning restore IDE1006

    public override void OnAdd() => cacheTransform = behavior?.Transform;

    public override void OnDestroy()
    {
        StopMove();
        cacheTransform = null;
        base.OnDestroy();
    }

    public override void OnRecyle()
    {
        StopMove();
        cacheTransform = null;
        base.OnRecyle();
    }

    /// <param name="duration">Seconds.</param>
    /// <param name="method">The ease id the scripts pass (the published ease table).</param>
    public void Spurt(float duration, Vector3 pos, int method)
    {
        if (isOnSpurt)
        {
            this.Warning("do spurt when last spurt is not finished!");
            return;
        }
        var t = cacheTransform;
        if (t == null) return;
        isOnSpurt = true;
        spurtTweenr = TweenRunner.Default.To(() => t.Position, v => { if (t.IsAlive()) t.Position = v; }, pos, Math.Max(0f, duration))
            .SetTarget(t)
            .SetEase(method)
            .OnComplete(() =>
            {
                spurtTweenr = null;
                isOnSpurt = false;
            });
    }

    /// <summary>Ends a dash where it is, without its completion.</summary>
    public void StopMove()
    {
        isOnSpurt = false;
        spurtTweenr?.Kill(false);
        spurtTweenr = null;
    }

    public void SyncPosition() { }
}
