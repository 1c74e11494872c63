// Tests run in parallel: each Player run makes its own frame loop and host context, current only in its own flow, and
// the child-process tests have a process each. The few that use what a process has only once (the native window and
// sound device, the display variables, the count of open Lua states, a signal handler's process-wide flags) are in the
// ProcessWideState collection, which runs alone after the others.
