// The engine keeps one current instance per process, so tests in one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
