namespace Ferry.Resilience.Tests.Support;

/// <summary>
/// Tests that measure the memory of the whole process: they run alone, after the others, since a
/// test beside them that reads a bundle or a large catalogue would count against their bound.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MemoryMeasuring
{
    public const string Name = "measures process memory";
}
