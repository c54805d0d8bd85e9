// Test classes run side by side: each player runs in its own child process on its own device folder,
// display and server, and the in-process tests each see their own engine runtime.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false)]
