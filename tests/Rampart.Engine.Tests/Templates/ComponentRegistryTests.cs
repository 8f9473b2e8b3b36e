/*
 * Checks how component types are looked up: by simple name while one type carries it, by full name
 * otherwise, and with an exception once two types share it. The registry is static, so what one
 * test registers is still there for the next. The Twin lookups therefore come after this test
 * assembly is registered, since it holds both types of that name. The second test covers types
 * that registration refuses.
 */
using Rampart.Engine.Objects;
using Rampart.Engine.Physics;
using Rampart.Engine.Templates;

namespace Rampart.Engine.Tests.Templates;

[Collection(ComponentTypes.Name)]
public sealed class ComponentRegistryTests
{
    // Shares its simple name with TemplateFixtures.Twin.
    private sealed class Twin : Component;

    [Fact]
    public void Types_are_found_by_simple_name_while_unique_and_always_by_full_name()
    {
        Assert.Same(typeof(BoxCollider), ComponentRegistry.Find("BoxCollider"));
        Assert.Same(typeof(Camera), ComponentRegistry.Find("Rampart.Engine.Physics.Camera"));
        Assert.Null(ComponentRegistry.Find("NoSuchComponent"));

        // ObjectTemplateTests registers the same assembly, perhaps earlier in the same process, so
        // the count must be positive on a repeated call too.
        Assert.True(ComponentRegistry.RegisterAssembly(typeof(ComponentRegistryTests).Assembly) > 0);
        Assert.Same(typeof(TemplateFixtures.Panel), ComponentRegistry.Find("Panel"));
        Assert.Equal("Panel", ComponentRegistry.NameOf(typeof(TemplateFixtures.Panel)));

        var ambiguous = Assert.Throws<InvalidOperationException>(() => ComponentRegistry.Find("Twin"));
        Assert.Contains("'Twin' is ambiguous", ambiguous.Message);
        Assert.Contains(typeof(Twin).FullName!, ambiguous.Message);
        Assert.Contains(typeof(TemplateFixtures.Twin).FullName!, ambiguous.Message);
        // For a shared simple name NameOf falls back to the full name, so its result can be handed
        // back to Find.
        Assert.Equal(typeof(Twin).FullName, ComponentRegistry.NameOf(typeof(Twin)));
        Assert.Same(typeof(Twin), ComponentRegistry.Find(typeof(Twin).FullName!));

        var inTemplate = Assert.Throws<TemplateException>(() => ObjectTemplate.Parse("""{"name": "Root", "components": [{"type": "Twin"}]}"""));
        Assert.Contains("'Root': component type name 'Twin' is ambiguous", inTemplate.Message);
        var json = ObjectTemplate.Parse($$"""{"name": "Root", "components": [{"type": "{{typeof(Twin).FullName}}"}]}""").ToJson();
        Assert.Contains(typeof(Twin).FullName!, json);
    }

    [Theory]
    [InlineData(typeof(Behaviour))]
    [InlineData(typeof(string))]
    [InlineData(typeof(TemplateFixtures.Generic<>))]
    public void Only_concrete_component_types_can_be_registered(Type type)
    {
        var error = Assert.Throws<ArgumentException>(() => ComponentRegistry.Register(type));
        Assert.Contains("is not a concrete, non-generic component type", error.Message);
        // A refused type leaves no entry behind, and asking for its name throws instead of giving
        // null.
        Assert.Throws<InvalidOperationException>(() => ComponentRegistry.NameOf(type));
    }
}
