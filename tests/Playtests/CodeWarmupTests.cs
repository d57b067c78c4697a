using System.Diagnostics;
using Bulwark.App;
using Bulwark.Engine;
using Xunit.Abstractions;

namespace Bulwark.Tests;

public class CodeWarmupTests(ITestOutputHelper output)
{
    /// <summary>The window compiles these on a background thread: a method the runtime refuses must not end the game.</summary>
    [Fact]
    public void Every_assembly_the_window_warms_compiles_without_an_exception_escaping()
    {
        foreach (var assembly in GameApp.WarmupAssemblies())
        {
            var clock = Stopwatch.StartNew();
            int prepared = CodeWarmup.Prepare(assembly);
            output.WriteLine($"{assembly.GetName().Name}: {prepared} methods in {clock.ElapsedMilliseconds} ms");
            Assert.True(prepared > 0, assembly.GetName().Name);
        }
    }
}
