// Engines are independent per thread, so test classes may run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
