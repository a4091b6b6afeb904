// The guide keeps process-wide state (application state, back stack, settings); tests that touch
// it must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
