/*
 * Declares the xUnit collection named by EngineCollection.Name; its tests run in parallel with no
 * others.
 */
using Quillbrook.TestSupport;

namespace Quillbrook.App.Tests;

[CollectionDefinition(EngineCollection.Name, DisableParallelization = true)]
public sealed class EngineCollectionDefinition;
