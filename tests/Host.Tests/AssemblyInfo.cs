// The host keeps no process-wide state of its own: each test's host context is current in that test's flow only. The
// engine still does (one running frame loop at a time, the data directories, the log sinks, the count of open web
// requests), so tests run one at a time until the frame loop owns those per flow as well; then this attribute goes,
// and only the tests in the ProcessWideState collection stay serial.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
