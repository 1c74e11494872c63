// Tests run in parallel: each owns its runtime, current only in its own flow. The few that touch what a process has only
// once (standard error and output, exact allocation counts) are in the ProcessWide collection, which runs alone.
