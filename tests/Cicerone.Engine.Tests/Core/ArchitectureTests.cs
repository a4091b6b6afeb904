/*
 * Inspects by reflection the assembly that holds World, to keep the engine core free of native
 * code: neither its references nor its own methods may bring any in.
 */
using System.Reflection;

namespace Cicerone.Engine.Tests.Core;

public class ArchitectureTests
{
    [Theory]
    [InlineData("Raylib")]
    [InlineData("LibVLC")]
    [InlineData("VideoLAN")]
    [InlineData("icu")]
    public void TheEngineCoreReferencesNoNativeOrWindowLibrary(string forbidden)
    {
        var references = typeof(World).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "");
        // Matches part of a name in any case, so a binding library with a longer name is caught
        // too.
        Assert.DoesNotContain(references, name => name.Contains(forbidden, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void TheEngineCoreDeclaresNoNativeImports()
    {
        // Imports are static and often private, so both visibilities are searched.
        var imports = typeof(World).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
            .Where(m => m.GetCustomAttribute<System.Runtime.InteropServices.DllImportAttribute>() != null
                        || m.GetCustomAttribute<System.Runtime.InteropServices.LibraryImportAttribute>() != null)
            .Select(m => m.DeclaringType + "." + m.Name);
        Assert.Empty(imports);
    }
}
