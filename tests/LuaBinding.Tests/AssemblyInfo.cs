// Lua environments register in a process-wide table and some tests force .NET collections, so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
