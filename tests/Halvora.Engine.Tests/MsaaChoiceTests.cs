namespace Halvora.Engine.Tests;

public class MsaaChoiceTests
{
    [Theory]
    [InlineData(null, null, null, true, true)]            // a GPU and nothing said: MSAA
    [InlineData(null, null, null, false, false)]          // no render node: Mesa rasterises in software
    [InlineData("1", null, null, false, true)]            // forced on
    [InlineData(" off ", null, null, true, false)]        // forced off
    [InlineData("4x", null, null, true, true)]            // not understood: the machine decides
    [InlineData(null, "1", null, true, false)]            // Mesa told to render in software
    [InlineData(null, "0", null, true, true)]
    [InlineData(null, null, "llvmpipe", true, false)]
    [InlineData(null, null, "radeonsi", true, true)]
    [InlineData("1", "true", null, true, true)]           // the app's own setting wins
    public void Msaa_is_chosen_before_the_window_from_the_settings_and_the_machine(
        string? halvora, string? alwaysSoftware, string? gallium, bool renderNode, bool expected)
    {
        var env = new Dictionary<string, string?>
        {
            ["HALVORA_MSAA"] = halvora, ["LIBGL_ALWAYS_SOFTWARE"] = alwaysSoftware, ["GALLIUM_DRIVER"] = gallium,
        };
        Assert.Equal(expected, MsaaChoice.Decide(name => env.GetValueOrDefault(name), renderNode));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa DRI swrast", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData(null, false)]
    public void Software_rasterisers_are_recognised_by_their_renderer_name(string? renderer, bool software) =>
        Assert.Equal(software, MsaaChoice.IsSoftwareRenderer(renderer));
}
