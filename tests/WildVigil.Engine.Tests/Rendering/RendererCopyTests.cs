/*
 * Checks that instantiating a cube shares its mesh and materials with the copy, and that tinting
 * the copy's own material leaves the original untouched.
 */
using WildVigil.Engine.Rendering;

namespace WildVigil.Engine.Tests.Rendering;

public class RendererCopyTests
{
    [Fact]
    public void A_copy_draws_the_same_mesh_and_materials_and_its_own_instance_leaves_the_original_alone()
    {
        using var t = new TestHost();
        var original = PrimitiveMesh.CreatePrimitive(PrimitiveType.Cube, "Cube");
        var shared = new Material(Shader.Find("Standard")) { Name = "red", Color = Color.Red };
        var second = new Material(Shader.Find("Standard")) { Name = "blue", Color = Color.Blue };
        var renderer = original.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterials = [shared, second];

        var copy = EngineObject.Instantiate(original);
        var copied = copy.GetComponent<MeshRenderer>()!;
        Assert.Same(original.GetComponent<MeshFilter>()!.SharedMesh, copy.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.NotNull(copy.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal([shared, second], copied.SharedMaterials);

        // The copy's own instance is made on demand and never written into the original.
        copied.Material!.Color = Color.Green;
        // Reading Material is what creates the instance, and just for the renderer it is read
        // from. The green therefore lands in a private object, while the shared asset stays red.
        Assert.True(copied.HasInstanceMaterial(0));
        Assert.False(renderer.HasInstanceMaterial(0));
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, renderer.SharedMaterial);
    }
}
