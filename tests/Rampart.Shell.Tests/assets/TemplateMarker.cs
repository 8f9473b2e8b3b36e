using Rampart.Engine.Objects;

namespace Rampart.Shell.Tests.assets;

/// <summary>A component that templates in test bundles carry, to find in the copies.</summary>
public sealed class TemplateMarker : Behaviour
{
    public string label = "";
}
