using System.Reflection;

namespace Kordu.Basic.Tests;

public class LayeringTests
{
    // the framework is reusable: it may stand on the engine layer, never on the game or the window
    [Fact]
    public void The_framework_and_the_engine_layer_reference_no_layer_above_them()
    {
        Assembly basic = Assembly.Load(new AssemblyName("Kordu.Basic"));
        Assembly platform = Assembly.Load(new AssemblyName("Kordu.Platform"));
        string[] basicRefs = basic.GetReferencedAssemblies().Select(a => a.Name!).ToArray();
        string[] platformRefs = platform.GetReferencedAssemblies().Select(a => a.Name!).ToArray();
        Assert.DoesNotContain(basicRefs, n => n is "Kordu-Business" or "Kordu.Desktop" || n.StartsWith("Raylib", StringComparison.Ordinal));
        Assert.DoesNotContain(platformRefs, n => n.StartsWith("Kordu", StringComparison.Ordinal) || n.StartsWith("Raylib", StringComparison.Ordinal));
    }
}
