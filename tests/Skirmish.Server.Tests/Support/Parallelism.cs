// These tests run real servers, a real Redis and real processes against the wall clock: one at a time, so one
// test's load never stretches another's expiry.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
