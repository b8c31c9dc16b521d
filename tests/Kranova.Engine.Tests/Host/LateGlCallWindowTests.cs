using System.Diagnostics;
using System.Text;

namespace Kranova.Engine.Tests.Host;

/// <summary>
/// GL calls after the window closed, in a process of their own: GLFW unloads the GL library with its window, and a
/// call through raylib's kept entry points then kills the whole process (a test host with it).
/// </summary>
[Trait("Category", "Window")]
public sealed class LateGlCallWindowTests
{
    [Fact]
    public async Task Gl_calls_after_the_window_closed_do_nothing_instead_of_ending_the_process()
    {
        var here = AppContext.BaseDirectory.TrimEnd('/');
        var dll = here.Replace("/Kranova.Engine.Tests/", "/Kranova.Engine.TestProcess/") + "/Kranova.Engine.TestProcess.dll";
        Assert.True(File.Exists(dll), "The helper app was not built: " + dll);
        using var p = Process.Start(new ProcessStartInfo("dotnet", [dll, "gl-after-close"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        })!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await p.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill();
            Assert.Fail("the helper did not end");
        }
        var (said, complained) = (await output, await errors);
        // 139 is the segfault of a call into the unmapped library.
        Assert.True(p.ExitCode == 0 && said.Contains("survived"), $"exit {p.ExitCode}: {said} {complained}");
    }
}
