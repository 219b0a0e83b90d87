// The engine keeps process-wide state (Stage.Current, Host.Current, Preferences.Shared, the log),
// so test classes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
