// Lua runs on one thread by design (the handle table and FFI fault record are process-wide), so the tests of this
// assembly run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
