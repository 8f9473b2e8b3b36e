// The shell's statics (bridges, settings, text table, kept objects, script host) are process-wide by design, so
// the shell's tests run as one collection, one at a time; test classes that touch none of them name a collection
// of their own and run beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace Rampart.Shell.Tests;

/// <summary>
/// Network engine parts that use neither the engine nor the network engine's loggers (which a logging test switches
/// for the classes first used meanwhile): buffers, queues, the byte and wire formats.
/// </summary>
[CollectionDefinition(Name)]
public sealed class NetworkParts
{
    public const string Name = "network engine parts";
}
