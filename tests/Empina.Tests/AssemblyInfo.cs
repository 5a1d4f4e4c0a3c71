// Test classes run side by side: each engine keeps its own clock, log, managers and scene state.
// What is one per process stays in collections that run alone, one test at a time, after the rest:
// "Window" (raylib holds one window and one GL context per process) and "Process" (tests that swap
// the console's streams or the font folder).
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
