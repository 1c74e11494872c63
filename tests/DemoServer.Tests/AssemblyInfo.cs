// Every test owns what it uses: each server listens on a port of its own picking, each game loop and host context is the
// test's own (current only on its thread), and the child-process test talks to its child alone. So classes run in parallel.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
