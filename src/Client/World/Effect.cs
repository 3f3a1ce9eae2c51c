using Engine;
using Engine.Rendering;

namespace Client.World;

/// <summary>Kinds of attached effects; declared for the scripts, not used by the framework.</summary>
public enum EEffectType { None = 0, Normal = 1, Skeletal = 2, Animator = 3 }

/// <summary>
/// Base of the material effects cast on an entity's object (the dissolve). The effect component calls
/// <see cref="SetEffect"/> when it casts it, steps it with <see cref="OnUpdate"/> while <see cref="RevertComplited"/>
/// is false, and calls <see cref="RevertEffect"/> or <see cref="OnRecycle"/> before destroying it. Main thread only.
/// </summary>
public class Effect : Component
{
    public Material? instanceMat;
    public bool RevertComplited;

    public virtual void SetEffect(SceneObject? effectObj, string? effectPath) { }
    public virtual void RevertEffect() { }
    public virtual void OnUpdate(float deltaTime) { }
    public virtual void OnRecycle() { }

    /// <summary>
    /// True when a derived effect must leave the renderer alone: it or its object is missing, it draws sprites or
    /// particles, or its object lies on the layer "other", "Default" or "shadow".
    /// </summary>
    public virtual bool ExceptRenderer(Renderer? renderer)
    {
        if (renderer == null || renderer.IsDestroyed || renderer.SceneObject.IsDestroyed) return true;
        if (renderer is SpriteRenderer or ParticleSystemRenderer or ParticleBillboardRenderer) return true;
        var layer = LayerMask.LayerToName(renderer.SceneObject.Layer);
        return layer is "other" or "Default" or "shadow";
    }
}
