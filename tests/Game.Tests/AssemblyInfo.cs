// Engine state is static: tests that drive the world must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
