namespace Loom;

/// <summary>Something the ticker calls each frame, each physics step and after all frame updates.</summary>
public interface ITicker
{
    /// <summary>Per frame, in scaled seconds.</summary>
    void OnTick(float delta);

    /// <summary>Per physics step, in scaled seconds.</summary>
    void OnFixedTick(float delta);

    void OnLateTick();
}
