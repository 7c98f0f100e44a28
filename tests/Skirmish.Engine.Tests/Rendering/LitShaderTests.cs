/*
 * Checks the lit shader's source text and the loader's handling of success and failure. The loader
 * takes its compile step and its validity test as functions, so these tests pass in fakes and need
 * no window or graphics driver.
 */
using System.Text.RegularExpressions;
using Raylib_cs;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Rendering.RaylibBackend;

namespace Skirmish.Engine.Tests.Rendering;

public class LitShaderTests
{
    [Fact]
    public void Every_uniform_the_backend_sets_is_declared_in_the_shader()
    {
        string all = LitShader.VertexSource + LitShader.FragmentSource;
        // OpenGL silently ignores a uniform it cannot find, so a misspelt name would otherwise go
        // unnoticed. Either stage may declare it, hence the joined sources.
        foreach (var name in LitShader.Uniforms)
            Assert.Matches(new Regex($@"uniform\s+\w+\s+{name}\s*;"), all);
        Assert.StartsWith("#version 330", LitShader.VertexSource);
        Assert.StartsWith("#version 330", LitShader.FragmentSource);
    }

    [Fact]
    public void A_shader_the_driver_rejects_falls_back_with_one_warning()
    {
        using var log = new CapturedLog();
        // The fake returns id 0, which the second function judges to be a failure.
        bool ok = ShaderLoader.TryLoad((vs, fs) => new Shader { Id = 0 }, s => s.Id != 0, out var shader);
        Assert.False(ok);
        Assert.Equal(0u, shader.Id);
        Assert.Single(log.Lines, l => l.level == LogLevel.Warning && l.text.Contains("default material"));
    }

    [Fact]
    public void A_compiled_shader_is_kept_and_gets_both_stages()
    {
        using var log = new CapturedLog();
        string? vertex = null, fragment = null;
        // The fake records both sources, so swapped stages would be caught below.
        bool ok = ShaderLoader.TryLoad((vs, fs) => { vertex = vs; fragment = fs; return new Shader { Id = 6 }; }, s => s.Id != 0, out var shader);
        Assert.True(ok);
        Assert.Equal(6u, shader.Id);
        Assert.Equal(LitShader.VertexSource, vertex);
        Assert.Equal(LitShader.FragmentSource, fragment);
        Assert.DoesNotContain(log.Lines, l => l.text.Contains("scene shader"));
    }
}
