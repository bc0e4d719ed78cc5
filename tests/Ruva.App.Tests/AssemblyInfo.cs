// One window per run and process-wide registries: the UI tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
