// The Player, the engine and the host keep process-wide state (the running frame loop, singletons), so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
