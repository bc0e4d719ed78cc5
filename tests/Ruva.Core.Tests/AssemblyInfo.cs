// The stores and registries are process-wide (data folder, preferences, service registry),
// so the headless tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
