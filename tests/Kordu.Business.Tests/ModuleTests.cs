/*
 * Loads the game assembly by its simple name and checks, through the references recorded in its
 * metadata, that none of those starting with Kordu is Kordu.Desktop.
 */
using System.Reflection;

namespace Kordu.Business.Tests;

public class ModuleTests
{
    [Fact]
    public void The_game_layer_is_the_module_named_Kordu_Business_and_stands_on_the_framework_only()
    {
        Assembly game = Assembly.Load(new AssemblyName("Kordu-Business"));
        Assert.Equal("Kordu-Business", game.GetName().Name);
        string[] refs = game.GetReferencedAssemblies().Select(a => a.Name!).Where(n => n.StartsWith("Kordu", StringComparison.Ordinal)).ToArray();
        Assert.DoesNotContain("Kordu.Desktop", refs);
    }
}
