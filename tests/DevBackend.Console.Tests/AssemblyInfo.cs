// The client side of the tests (event tracking) keeps process-wide state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
