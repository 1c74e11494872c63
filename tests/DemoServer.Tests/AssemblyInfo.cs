// Every test owns what it uses: each server listens on a free port it picks itself, each game loop and host context is
// the test's own (current only in its flow), and the child-process test talks to its own child. So classes run in parallel.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
