// The game keeps process-wide state in static fields, as its design asks; tests that touch it
// must take turns.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
