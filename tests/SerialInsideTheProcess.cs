// The system's statics are per process: the tests of one system test project run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
