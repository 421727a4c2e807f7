namespace Tideline.Tests;

/// <summary>
/// Tests that use process-wide state (the system's statics, the process's runtime) run one at a time;
/// tests of the engine alone use <see cref="TestWorld.EngineOnly"/> and run beside each other and the rest.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
