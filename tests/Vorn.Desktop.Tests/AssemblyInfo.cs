// One window per process: the render tests open the real window, so tests here run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
