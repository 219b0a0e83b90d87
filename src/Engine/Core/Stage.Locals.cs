namespace TapTree.Engine.Core;

public sealed partial class Stage
{
    private readonly Locals _locals = new();

    /// <summary>
    /// This stage's one <typeparamref name="T"/>, made on first use: where a service keeps its instance
    /// and whatever else must not outlive the run, so a new stage (a new run, a test's host) starts afresh.
    /// Safe from any thread; the first call makes it.
    /// </summary>
    public T Local<T>() where T : class, new() => _locals.Get<T>();

    /// <summary>The <see cref="Local{T}"/> of the current stage; fails when none runs.</summary>
    public static T CurrentLocal<T>(string who) where T : class, new() =>
        (Current ?? throw new InvalidOperationException($"{who}: no stage is running")).Local<T>();
}
