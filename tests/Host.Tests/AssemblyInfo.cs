// Tests run in parallel: each makes its own frame loop and host context, current only in its own flow. The few that
// measure what a process has only once (the managed heap, after forced collections) are in the ProcessWideState
// collection, which runs alone after the others.
