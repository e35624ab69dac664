namespace Warhost.Engine.Particles;

/// <summary>
/// Behaviour carried by a pooled effect: told when the pool hands the effect out and takes it back, and each
/// frame while it is out. One hook object per effect instance, made when the instance is first created.
/// </summary>
public interface IEffectHook
{
    void OnSpawn(EffectInstance effect);

    void OnDespawn(EffectInstance effect);

    /// <summary>Each frame while spawned, before the effect's particles move.</summary>
    void OnUpdate(EffectInstance effect, float deltaTime, float unscaledDeltaTime);
}
