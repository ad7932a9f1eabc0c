// The window's tests run one at a time: the native window library is not safe to use from two test threads at
// once, and child processes of the game running side by side crowd the machine's software GL.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
