// The host keeps no process-wide state of its own: each run's host context is current in that run's flow only. The
// engine still does (one running frame loop at a time, the data directories, the preferences, the log sinks), and every
// Player run uses them, so tests run one at a time until the frame loop owns those per flow as well; then this
// attribute goes, and only the tests in the ProcessWideState collection (window, display variables, signal handler,
// the count of open Lua states) stay serial.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
