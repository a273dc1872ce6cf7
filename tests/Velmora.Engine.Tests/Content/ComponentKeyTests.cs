/*
 * Checks that a template's component entry may name its type under "component", which leaves
 * "type" free for a field of that name.
 */
using Vm.Engine;

namespace Vm.Engine.Tests.Content;

public sealed class Typed : Component
{
    public Kind type;
    public int level;
    public enum Kind { Plain, Fancy }
}

public class ComponentKeyTests
{
    // A component with a field called "type" names its own type under "component" instead.
    [Fact]
    public void A_component_key_frees_type_for_the_components_own_field()
    {
        using var t = new TestWorld();
        t.WriteFile("Resources/Thing.json", """
            { "object": { "name": "Thing", "components": [
              { "component": "Typed", "type": "Fancy", "level": 3 },
              { "type": "Typed", "level": 4 } ] } }
            """);
        var thing = t.World.assets.LoadTemplate("Thing");
        var both = thing.GetComponents<Typed>();
        Assert.Equal((Typed.Kind.Fancy, 3), (both[0].type, both[0].level));
        // Here "type" names the component, so it is not read into the field, which keeps its
        // default, Plain.
        Assert.Equal((Typed.Kind.Plain, 4), (both[1].type, both[1].level));
    }
}
