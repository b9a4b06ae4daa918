/*
 * Checks that the sky colours come from the default gradient until a sky material is set, then
 * from that material as it stands at each read, and that every engine has its own settings.
 */
using Platform.Maths;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Tweens;

namespace Platform.Tests.Rendering;

public class SkyTests
{
    [Fact]
    public void Sky_gradient_comes_from_the_sky_material_of_this_engine()
    {
        var engine = new Engine();
        var settings = RenderSettings.Current;
        Assert.Equal(RenderSettings.DefaultSkyTop, settings.SkyTop);
        Assert.Equal(RenderSettings.DefaultSkyHorizon, settings.SkyHorizon);

        var dusk = new Material("Dusk", new Color(0.2f, 0.1f, 0.4f), Shading.Sky) { HorizonColor = new Color(1f, 0.6f, 0.3f) };
        settings.Skybox = dusk;
        Assert.Equal(dusk.Color, settings.SkyTop);
        Assert.Equal(dusk.HorizonColor, settings.SkyHorizon);

        // The material is read each time, so a fade of it shows at once.
        dusk.TweenColor(Color.Black, 0.1f);
        // The tick is longer than the fade, so the colour has reached its end value.
        engine.Tick(0.2f);
        Assert.Equal(Color.Black, settings.SkyTop);

        var other = new Engine();
        Assert.Null(RenderSettings.Of(other).Skybox);
        Assert.Same(dusk, RenderSettings.Of(engine).Skybox);
    }
}
