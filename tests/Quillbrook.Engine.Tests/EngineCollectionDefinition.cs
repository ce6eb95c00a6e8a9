/*
 * Keeps tests that share process-wide engine state from running in parallel.
 */
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests;

[CollectionDefinition(EngineCollection.Name, DisableParallelization = true)]
public sealed class EngineCollectionDefinition;
