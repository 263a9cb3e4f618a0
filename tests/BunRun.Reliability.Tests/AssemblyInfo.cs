// Singletons, pools and caches are static: tests that build worlds must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
