namespace TapTree.Engine.Core;

/// <summary>
/// Per-frame work that belongs to the stage rather than to one feature (tweens, for example).
/// Systems run after routines and before the after-frame hooks, in the order they were added.
/// </summary>
public interface IStageSystem
{
    void Update(Stage stage);
}
