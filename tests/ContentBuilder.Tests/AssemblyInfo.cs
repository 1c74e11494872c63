// The engine keeps process-wide state (the running frame loop, the open bundles), so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
