namespace TapTree.Engine.Routines;

/// <summary>Something in flight that a routine can yield to wait for (a web call, a scene load).</summary>
public interface IWaitable
{
    bool IsDone { get; }
}
