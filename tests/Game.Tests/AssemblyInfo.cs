// The engine's stage, the framework's services and the preference store are process-wide, so test
// classes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
