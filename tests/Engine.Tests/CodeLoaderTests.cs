/*
 * Checks that an assembly delivered as raw bytes can supply scene components, and that metadata
 * images are accepted or refused through a result code. The template names its component type only
 * as a string, so the assembly has to be loaded before the template is instantiated.
 */
using Engine.Code;
using Engine.Scene;
using TestSupport;

namespace Engine.Tests;

public class CodeLoaderTests
{
    [Fact]
    public void TemplateInstantiatesAComponentFromAnAssemblyLoadedFromBytes()
    {
        using var world = new TestWorld();
        var host = world.Host;
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "HotFixture.bytes"));
        // If the fixture were loaded by any other route, the type name might resolve without the
        // loader and the test would prove nothing.
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == "HotFixture" && !CodeLoader.Loaded.Contains(a));

        var asm = CodeLoader.LoadFromBytes(bytes);
        var template = Template.Parse("Spin", """
            { "name": "Spin", "components": [ { "type": "HotFixture.Spinner", "fields": { "Speed": 4 } } ] }
            """);
        var obj = template.Instantiate();
        host.RunFrames(1);

        var component = obj.Components.Single();
        Assert.Equal(asm, component.GetType().Assembly);
        Assert.Equal(4, component.GetType().GetField("Speed")!.GetValue(component));
        // Read with a null target, so Started is a static field; it is 1 once the component has
        // started.
        Assert.Equal(1, component.GetType().GetField("Started")!.GetValue(null));
    }

    [Fact]
    public void MetadataSupplementAcceptsAssemblyImagesOnly()
    {
        var image = File.ReadAllBytes(typeof(CodeLoaderTests).Assembly.Location);
        Assert.Equal(MetadataLoadResult.OK, CodeLoader.SupplementMetadata(image, MetadataMode.SuperSet));
        // The same image again gives a different result, so the order of these two calls matters.
        Assert.Equal(MetadataLoadResult.AlreadyLoaded, CodeLoader.SupplementMetadata(image, MetadataMode.SuperSet));
        Assert.Equal(MetadataLoadResult.BadImageFormat, CodeLoader.SupplementMetadata(new byte[] { 1, 2, 3 }, MetadataMode.SuperSet));
        Assert.Equal(MetadataLoadResult.BadImageFormat, CodeLoader.SupplementMetadata(Array.Empty<byte>(), MetadataMode.SuperSet));
    }
}
