using TestSupport;

namespace Platform.Tests;

/// <summary>Tests that measure this thread's allocations run one at a time, after the others: other tests' threads
/// made warm code seem to allocate kilobytes now and then.</summary>
[CollectionDefinition(Allocations.Collection, DisableParallelization = true)]
public sealed class AllocationCollection { }
