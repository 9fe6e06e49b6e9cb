/*
 * Tests small helpers that do not depend on each other: string clean-up, particle components and
 * colour ramps. The string tests are pure calls with no host. The particle tests step a
 * HeadlessHost with a fixed frame time, so particle ages can be worked out by hand. The ramp tests
 * hand a texture to Initialize, call ApplyGradient and read the pixels back, with the ramp either
 * built in code or read from JSON.
 */
using KQ;
using Vessa.Platform;

namespace Vessa.Tests.Framework.Common;

public sealed class InputStringUtilityTests
{
    /// <summary>
    /// Letters that are already capitals are kept, so URL stays URL. A leading digit counts as the
    /// start of its word, so the l in 9lives is not raised, and runs of underscores leave nothing
    /// behind.
    /// </summary>
    [Theory]
    [InlineData("user_name/first", "UserNameFirst")]
    [InlineData("URL_path", "URLPath")]
    [InlineData("9lives", "9lives")]
    [InlineData("already Pascal", "AlreadyPascal")]
    [InlineData("__a__b__", "AB")]
    [InlineData("", "")]
    public void ToPascalRaisesWordStartsAndDropsSeparators(string text, string expected)
        => Assert.Equal(expected, InputStringUtility.ToPascal(text));

    [Theory]
    [InlineData("a\u2600b", "ab")] // a sun
    [InlineData("ok\u27BF\u25A0", "ok\u25A0")] // the last dingbat goes, a black square stays
    [InlineData("hi \U0001F600 there", "hi  there")] // an emoji outside the basic plane goes whole
    [InlineData("日本語 plain", "日本語 plain")]
    public void RemovePatternDropsSymbolsAndEverySurrogate(string text, string expected)
        => Assert.Equal(expected, InputStringUtility.RemovePattern(text));

    [Fact]
    public void ChecksTellSurrogatesSymbolsAndTagsApart()
    {
        Assert.False(InputStringUtility.CheckSurrogate("plain ASCII"));
        Assert.True(InputStringUtility.CheckSurrogate("smile \U0001F600"));
        Assert.True(InputStringUtility.CheckPattern("weather \u2602"));
        Assert.False(InputStringUtility.CheckPattern("weather"));

        // Half of a surrogate pair on its own must be caught as well, so the check cannot rely on
        // finding complete pairs.
        var loneSurrogate = new string(['\uD83D', 'x']);
        Assert.True(InputStringUtility.CheckSurrogate(loneSurrogate));
        Assert.Equal("x", InputStringUtility.RemovePattern(loneSurrogate));

        Assert.True(InputStringUtility.CheckTag("a <b> c"));
        Assert.True(InputStringUtility.CheckTag("<color=red>x</color>"));
        // A tag needs a < with a > somewhere after it; one bracket alone, or the two in the wrong
        // order, does not count.
        Assert.False(InputStringUtility.CheckTag("a < b"));
        Assert.False(InputStringUtility.CheckTag("a > b < c"));
    }

    [Fact]
    public void EncodeStringIsStandardBase64OfUtf8()
    {
        // The text is five bytes in UTF-8, C3 A9 3E 3F 3F, which gives eight characters with one =
        // of padding. The + shows the standard alphabet, as the URL-safe one would have a - there.
        Assert.Equal("w6k+Pz8=", InputStringUtility.EncodeString("é>??"));
        Assert.Equal("", InputStringUtility.EncodeString(""));
    }
}

public sealed class ParticleComponentTests
{
    [Fact]
    public void DestructorRemovesItsTargetOnceTheEffectHasFinished()
    {
        using var host = new HeadlessHost(fixedDelta: 0.1f);
        var effect = new SceneObject("spark");
        var emitter = effect.AddComponent<ParticleEmitter>();
        emitter.Lifetime = 0.25f;
        emitter.Play();
        var holder = new SceneObject("holder");
        var destructor = effect.AddComponent<ParticleDestructor>();
        destructor.DestructorTarget = holder;

        // Half a second is twice the particle lifetime, so age alone must not count as finished
        // while the emitter is playing.
        host.Step(5);
        Assert.False(holder.IsDestroyed); // still emitting

        emitter.Stop();
        // Particles live 0.25 s: 0.2 s after the stop the youngest remain, and at 0.4 s all of
        // them have expired.
        host.Step(2);
        Assert.False(holder.IsDestroyed); // the last particles are still alive
        host.Step(2);
        Assert.True(holder.IsDestroyed);
        Assert.False(effect.IsDestroyed);
    }

    [Fact]
    public void DestructorWithoutATargetRemovesItsOwnObject()
    {
        using var host = new HeadlessHost();
        var effect = new SceneObject("puff");
        // The emitter is neither played nor given particles, so it counts as finished in the first
        // frame.
        effect.AddComponent<ParticleEmitter>();
        effect.AddComponent<ParticleDestructor>();

        host.Step();

        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void UnscalerRunsEmittersBelowItOnRealTimeUntilDisabled()
    {
        using var host = new HeadlessHost(fixedDelta: 0.1f);
        host.World.Clock.TimeScale = 0.25f;
        var effect = new SceneObject("dust");
        var own = effect.AddComponent<ParticleEmitter>();
        var child = new SceneObject("dust child");
        child.Transform.SetParent(effect.Transform, false);
        var below = child.AddComponent<ParticleEmitter>();
        // With a rate of 0 and one emitted particle, index 0 is the same particle throughout, and
        // a lifetime of 10 s keeps it alive for all the steps.
        foreach (var emitter in new[] { own, below })
        {
            emitter.Lifetime = 10f;
            emitter.EmissionRate = 0f;
            emitter.Emit(1);
        }

        var unscaler = effect.AddComponent<ParticleTimeUnscaler>();
        host.Step(4);

        // Four frames of 0.1 s in real time; on the scaled clock the age would be only 0.1.
        Assert.Equal(0.4f, own.Particles[0].Age, 4);
        Assert.Equal(0.4f, below.Particles[0].Age, 4);

        unscaler.Enabled = false;
        host.Step(4);
        Assert.Equal(0.5f, own.Particles[0].Age, 4); // back on the scaled clock: 4 × 0.1 × 0.25 more
        Assert.False(below.UseUnscaledTime);
    }
}

public sealed class ColorRampObjectTests
{
    [Fact]
    public void DefaultRampRunsFromBlackToWhiteDownEveryColumn()
    {
        var texture = new Texture(256, 4);
        var ramp = new ColorRampObject();
        ramp.Initialize(texture);

        ramp.ApplyGradient();

        for (var y = 0; y < 4; y++)
        {
            Assert.Equal(Color.Black, texture.GetPixel(0, y));
            Assert.Equal(Color.White, texture.GetPixel(255, y));
        }

        // Column 128 of 256 samples 128/255, about 0.502, which comes back as byte 128. Sampling
        // runs from the first column to the last, so the divisor is the width less one.
        Assert.Equal(Color.FromBytes(128, 128, 128), texture.GetPixel(128, 2));
    }

    [Fact]
    public void ShiftsReverseAndGammaChangeTheColoursButNotTheAlpha()
    {
        var texture = new Texture(3, 1);
        var ramp = new ColorRampObject
        {
            Gradient = new Gradient
            {
                ColorKeys = [new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 1f)],
                AlphaKeys = [new GradientAlphaKey(0.2f, 0f), new GradientAlphaKey(1f, 1f)],
            },
            ReverseGradient = true,
            HueShift = 1f / 3f, // red to green, blue to red
            ValueShift = -0.5f,
            Gamma = 2f,
        };
        ramp.Initialize(texture);

        ramp.ApplyGradient();

        // Column 0 samples t = 1 (blue, opaque); column 2 samples t = 0 (red, alpha 0.2). Value 0.5 squared is 0.25.
        Assert.Equal(Color.FromBytes(64, 0, 0), texture.GetPixel(0, 0));
        // Blue has hue 2/3, and adding 1/3 wraps round to red. The brightness 0.25 × 255 is 63.75,
        // rounded to 64, while alpha is 0.2 × 255 = 51 with neither the value shift nor the gamma
        // applied.
        Assert.Equal(Color.FromBytes(0, 64, 0, 51), texture.GetPixel(2, 0));
    }

    [Fact]
    public void WithoutATextureNothingHappensAndOutOfRangeSettingsAreRefused()
    {
        new ColorRampObject().ApplyGradient();

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new ColorRampObject { SaturateShift = 1.5f });
        Assert.Contains("SaturateShift", error.Message);

        // With a single column the width less one is 0, so the position cannot be found by
        // division; the pixel has to take the start of the ramp.
        var single = new Texture(1, 2);
        var ramp = new ColorRampObject();
        ramp.Initialize(single);
        ramp.ApplyGradient();
        Assert.Equal(Color.Black, single.GetPixel(0, 1));
    }
}

public sealed class ColorRampAssetTests
{
    [Fact]
    public void ARampAssetReadsItsGradientAndShiftsFromJsonAndRefusesBadKeys()
    {
        var ramp = JsonText.FromJson<ColorRampObject>("""
            { "_gradient": { "colorKeys": [ { "color": [1, 0, 0], "time": 0 }, { "color": [0, 0, 1], "time": 1 } ], "alphaKeys": [ { "alpha": 0.5, "time": 0 } ] },
              "_reverseGradient": true, "_gamma": 1 }
            """)!;
        var texture = new Texture(2, 1);
        ramp.Initialize(texture);

        ramp.ApplyGradient();

        // Reversed, column 0 takes the blue end. The only alpha key sets 0.5 for the whole ramp,
        // 127.5 rounded to 128.
        Assert.Equal(Color.FromBytes(0, 0, 255, 128), texture.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), texture.GetPixel(1, 0));
        Assert.Equal(ramp.Gradient.ColorKeys, JsonText.FromJson<Gradient>(JsonText.ToJson(ramp.Gradient))!.ColorKeys);

        // The message must give the path to the bad component, so that whoever edits the asset can
        // find it among several keys.
        var error = Assert.Throws<System.Text.Json.JsonException>(() => JsonText.FromJson<ColorRampObject>("""{ "_gradient": { "colorKeys": [ { "color": [1, 2, 0], "time": 0 } ] } }"""));
        Assert.Contains("colorKeys[0].color[1] is 2", error.Message);

        var shifted = JsonText.FromJson<ColorRampObject>("""{ "_hueShift": 3 }""")!;
        // Reading the JSON accepts the shift of 3, and the range is checked only in ApplyGradient.
        // A texture has to be set first, because without one ApplyGradient does nothing and would
        // not throw.
        shifted.Initialize(texture);
        Assert.Contains("_hueShift", Assert.Throws<ArgumentOutOfRangeException>(shifted.ApplyGradient).Message);
    }
}
