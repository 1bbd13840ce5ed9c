// Each test class runs in parallel with the others: worlds carry their own services, and the
// game's single instances are per thread, so scenes built by two tests never meet.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
