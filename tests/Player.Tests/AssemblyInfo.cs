// Test classes run side by side: each player runs in its own child process on its own device folder,
// display and server, and the in-process tests each see their own engine runtime. Four classes at a
// time: the longest class bounds the run anyway (56 s with four, 55 s with fifteen), and fewer players
// at once leave the frame-timed and screenshot tests of this and the other assemblies their CPU.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false, MaxParallelThreads = 4)]
