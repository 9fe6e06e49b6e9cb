/*
 * Checks the device-facing services on a headless host: the consent step, the version name, share
 * links and URL openers, and image trimming, merging and capture. Services reached through
 * Instance or static calls act on the running HeadlessHost, so a test that uses them creates its
 * host first and disposes it at the end. Effects are then read back from that host's world:
 * addresses from its recording opener, text from its clipboard, objects from its scenes. Work that
 * finishes on a later frame moves on only when the test calls Step.
 */
using System.Reflection;
using KQ;
using Vessa.Platform;

namespace Vessa.Tests.Services;

public sealed class DeviceServicesTests
{
    [Fact]
    public void TheConsentStepLivesOnOneObjectThatSurvivesSceneChangesAndGoesOnAtOnce()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.Register("Other", _ => { });

        var manager = ATTManager.Instance;
        // A counter rather than a flag, so a callback run a second time by the scene change or the
        // step would fail the test too.
        var completed = 0;
        manager.Initialize(() => completed++);
        host.World.Scenes.LoadSceneNow("Other");
        host.Step();

        Assert.Equal(1, completed);
        Assert.Same(manager, ATTManager.Instance);
        Assert.Equal("ATTManager", manager.SceneObject.Name);
        Assert.False(manager.SceneObject.IsDestroyed);
        // Living in the persistent scene is what keeps the object alive when LoadSceneNow replaces
        // the active one.
        Assert.Same(host.World.Scenes.PersistentScene, manager.SceneObject.Scene);
    }

    [Fact]
    public void TheConsentObjectComesFromTheTemplateWhenTheAppRegistersOne()
    {
        using var host = new HeadlessHost();
        var made = 0;
        // Registered before Instance is first read, because that read is what makes the object.
        host.World.Templates.Register(ATTManager.TemplateName, () =>
        {
            made++;
            // The name differs from the expected one on purpose: finding "ATTManager" below proves
            // that the copy was renamed.
            var sceneObject = new SceneObject("template copy");
            sceneObject.AddComponent<ATTManager>();
            return sceneObject;
        });

        var manager = ATTManager.Instance;

        Assert.Equal(1, made);
        Assert.Equal("ATTManager", manager.SceneObject.Name);
        // Exactly one component shows that the template's own ATTManager was taken and no second
        // one added beside it.
        Assert.Single(manager.SceneObject.Components, c => c is ATTManager);
    }

    /// <summary>
    /// The cut falls at the plus sign, so a pre-release label stays: "1.2.3-beta.1+sha.5114f85"
    /// gives "1.2.3-beta.1". Without a plus sign the text comes back whole.
    /// </summary>
    [Theory]
    [InlineData("1.2.3+4f5e6d7c8b9a", "1.2.3")]
    [InlineData("1.2.3-beta.1+sha.5114f85", "1.2.3-beta.1")]
    [InlineData("2.0.0", "2.0.0")]
    public void TheVersionNameDropsTheBuildMetadata(string informational, string expected)
        => Assert.Equal(expected, PluginManager.WithoutBuildMetadata(informational));

    [Fact]
    public void TheVersionNameIsTheInformationalVersionOfTheAssembly()
    {
        var assembly = typeof(PluginManager).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;

        var version = PluginManager.VersionNameOf(assembly);

        // The version must be a leading piece of the attribute's text, so this holds for whatever
        // version the build stamps on the assembly.
        Assert.StartsWith(version, informational);
        Assert.DoesNotContain('+', version);
        Assert.NotEmpty(version);
        // A null assembly gives an empty name instead of an exception.
        Assert.Equal("", PluginManager.VersionNameOf(null));
        Assert.DoesNotContain('+', PluginManager.GetBundleVersion());
    }
}

public sealed class ShareLinkTests
{
    /// <summary>
    /// Spaces become %20 and not a plus sign, a percent sign becomes %25, and other scripts are
    /// escaped byte by byte as UTF-8: ü is C3 BC, hence %C3%BC.
    /// </summary>
    [Theory]
    [InlineData("I cleared STAGE3!", "I%20cleared%20STAGE3%21")]
    [InlineData("say \"hi\" & 'bye'", "say%20%22hi%22%20%26%20%27bye%27")]
    [InlineData("a+b=c?d#e/f", "a%2Bb%3Dc%3Fd%23e%2Ff")]
    [InlineData("ステージ クリア", "%E3%82%B9%E3%83%86%E3%83%BC%E3%82%B8%20%E3%82%AF%E3%83%AA%E3%82%A2")]
    [InlineData("100% über", "100%25%20%C3%BCber")]
    public void TheShareLinksCarryTheTextEscapedAsOneQueryValue(string text, string escaped)
    {
        using var host = new HeadlessHost();
        // The headless device's opener keeps the addresses in a list and launches nothing, which
        // is what the cast relies on.
        var opener = (RecordingUrlOpener)host.World.Device.UrlOpener;

        PluginManager.PostToTwitter(text, "ignored/path.png");
        PluginManager.PostTextToLine(text);
        // Neither this call nor the image path given to the first one may open an address: the
        // list compared below holds just the two text links.
        PluginManager.PostImageToLine("shot.png");

        Assert.Equal(["https://twitter.com/intent/tweet?text=" + escaped, "https://line.me/R/msg/text/?" + escaped], opener.Urls);
        // The round trip: with "?text=" cut off, unescaping must give the input back. A raw # in
        // the text would have moved the rest into the fragment and out of Query.
        Assert.Equal(text, Uri.UnescapeDataString(new Uri(opener.Urls[0]).Query["?text=".Length..]));
    }

    [Fact]
    public void TheClipboardAndTheStorePageGoThroughTheDevice()
    {
        using var host = new HeadlessHost();

        PluginManager.SetClipBoard("copied text");
        ReviewManager.Instance.ShowRequestReview();

        Assert.Equal("copied text", host.World.Device.Clipboard.GetText());
        // Comparing the whole list also shows that the store page was opened once and that the
        // clipboard call opened nothing.
        Assert.Equal([Define.ANDROID_STORE_URL], ((RecordingUrlOpener)host.World.Device.UrlOpener).Urls);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("javascript:alert(1)")]
    public void OnlyWebAddressesAreOpened(string url)
    {
        Assert.Throws<ArgumentException>(() => new RecordingUrlOpener().Open(url));
        // The refusal comes while the start information is built, before there is a process to
        // start.
        Assert.Throws<ArgumentException>(() => new SystemUrlOpener().CreateStartInfo(url));
    }

    [Fact]
    public void TheSystemOpenerIsStartedWithTheAddressAsItsOnlyArgumentAndNoShell()
    {
        // Only the start information is built here, so no browser opens. The space in the address
        // would show up any splitting into two arguments.
        var start = new SystemUrlOpener().CreateStartInfo("https://example.com/?q=a b");

        // On Windows the address itself is the file name and the shell picks the program for it,
        // so the argument checks below do not apply.
        if (OperatingSystem.IsWindows())
        {
            Assert.Equal("https://example.com/?q=a b", start.FileName);
            Assert.True(start.UseShellExecute);
            return;
        }

        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal(["https://example.com/?q=a b"], start.ArgumentList);
        // Process.Start throws when both ArgumentList and Arguments are filled, so the string form
        // has to stay empty.
        Assert.Equal("", start.Arguments);
    }

    [Fact]
    public void AnAddressFullOfShellCharactersReachesTheOpenerAsOneArgumentAndRunsNothing()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        var folder = Directory.CreateTempSubdirectory("vessa-opener-").FullName;
        try
        {
            var received = Path.Combine(folder, "received.txt");
            var marker = Path.Combine(folder, "PWNED");
            var opener = Path.Combine(folder, "opener.sh");
            // Writes the argument count on the first line and the first argument after it, with no
            // newline added. The move at the end makes the file appear complete, so the wait below
            // cannot read half of it.
            File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" > '{received}.tmp'\nprintf '%s' \"$1\" >> '{received}.tmp'\nmv '{received}.tmp' '{received}'\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // Holds separators, a pipe, both forms of command substitution, quotes, a newline and
            // a space. Were a shell to interpret it, a touch would create the marker file.
            var url = $"https://example.com/a;touch {marker};b&c|touch {marker}$(touch {marker})`touch {marker}`'\"\n?x=1 2";

            new SystemUrlOpener(opener).Open(url);

            // The opener runs on its own; give it a moment to write what it got.
            for (var i = 0; i < 200 && !File.Exists(received); i++)
            {
                // At most 200 waits of 25 ms, about five seconds; if the file still is not there,
                // the read below throws and the test fails.
                Thread.Sleep(25);
            }

            // Split into two parts only, because the address contains a newline of its own.
            var lines = File.ReadAllText(received).Split('\n', 2);
            Assert.Equal("1", lines[0]);
            Assert.Equal(url, lines[1]);
            Assert.False(File.Exists(marker), "a shell ran part of the address");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

public sealed class ImageCaptureTests
{
    [Fact]
    public void TrimmingCutsTheBlockCentredOnTheMovedCentre()
    {
        using var host = new HeadlessHost();
        var source = Gradient(100, 100);

        // X and Y move the block's centre away from the texture's centre; they are not a corner.
        // With 0, 0 and a size of 50 the block starts at 50 − 25 = 25 and ends at 74.
        var middle = ImageCaptureManager.Instance.TrimTexture2D(source, new Rect(0f, 0f, 50f, 50f));
        // Fractions are cut towards zero: 3.7 → 3, −2.2 → −2, 11.9 → 11 and 7.5 → 7. Rounding −2.2
        // down to −3 would start the block one row lower.
        var moved = ImageCaptureManager.Instance.TrimTexture2D(source, new Rect(3.7f, -2.2f, 11.9f, 7.5f), TextureFormat.RGBA32);

        Assert.Equal((50, 50, TextureFormat.ARGB32), (middle.Width, middle.Height, middle.Format));
        Assert.Equal(source.GetPixel(25, 25), middle.GetPixel(0, 0));
        Assert.Equal(source.GetPixel(74, 74), middle.GetPixel(49, 49));
        // 11 × 7: its lower left at (50 + 3 − 5, 50 − 2 − 3).
        Assert.Equal((11, 7), (moved.Width, moved.Height));
        Assert.Equal(source.GetPixel(48, 45), moved.GetPixel(0, 0));
        Assert.Equal(source.GetPixel(58, 51), moved.GetPixel(10, 6));
    }

    /// <summary>
    /// In turn: columns 85 to 134 pass the right edge, rows start at 50 − 30 − 25 = −5, a width of
    /// 101 exceeds the 100 there are, and a width of 0.5 is cut to 0.
    /// </summary>
    [Theory]
    [InlineData(60f, 0f, 50f, 50f)]
    [InlineData(0f, -30f, 50f, 50f)]
    [InlineData(0f, 0f, 101f, 10f)]
    [InlineData(0f, 0f, 0.5f, 10f)]
    public void ABlockOutsideTheTextureIsRefused(float x, float y, float width, float height)
    {
        using var host = new HeadlessHost();

        Assert.Throws<ArgumentOutOfRangeException>(() => ImageCaptureManager.Instance.TrimTexture2D(Gradient(100, 100), new Rect(x, y, width, height)));
    }

    /// <summary>
    /// Each channel is below × (1 − a) + additive × a, with a the additive alpha over 255. So alpha
    /// 0 returns the lower picture unchanged, its own alpha of 200 included, and 255 returns the
    /// upper one.
    /// </summary>
    [Fact]
    public void MergingBlendsByTheAdditiveAlphaOnAllFourChannels()
    {
        using var host = new HeadlessHost();
        var below = Solid(4, 2, 200, 100, 0, 200);
        var merge = ImageCaptureManager.Instance;

        var clear = merge.MergeTexture(below, Solid(4, 2, 10, 250, 90, 0));
        var opaque = merge.MergeTexture(below, Solid(4, 2, 10, 250, 90, 255));
        var half = merge.MergeTexture(below, Solid(4, 2, 0, 250, 100, 128));

        Assert.Equal(below.Pixels.ToArray(), clear.Pixels.ToArray());
        Assert.Equal(Solid(4, 2, 10, 250, 90, 255).Pixels.ToArray(), opaque.Pixels.ToArray());
        // About half of each, the alpha channel blended too: 200 → 100, 100 and 250 → 175, 0 and 100 → 50, 200 and 128 → 164.
        Assert.All(Enumerable.Range(0, 8), i =>
        {
            var pixel = half.Pixels.Slice(i * 4, 4).ToArray();
            Assert.InRange(pixel[0], 99, 101);
            Assert.InRange(pixel[1], 174, 176);
            Assert.InRange(pixel[2], 49, 51);
            Assert.InRange(pixel[3], 163, 165);
        });
        Assert.Equal(TextureFormat.ARGB32, half.Format);
        // Pictures of different sizes are refused, not stretched or cropped.
        Assert.Throws<ArgumentException>(() => merge.MergeTexture(below, Solid(2, 2, 0, 0, 0, 0)));
    }

    [Fact]
    public void ACameraCaptureHasTheGivenSizeAndLeavesTheCamerasTargetAsItWas()
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        // Four different channel values, so a byte read from the wrong channel cannot match by
        // chance.
        camera.BackgroundColor = new Color(0.2f, 0.4f, 0.6f, 0.5f);

        var standard = ImageCaptureManager.Instance.CaptureTexture2D(camera);
        var small = ImageCaptureManager.Instance.CaptureTexture2D(camera, 64, 32, TextureFormat.RGB24);

        Assert.Equal((750, 1334), (standard.Width, standard.Height));
        Assert.Equal((64, 32), (small.Width, small.Height));
        Assert.Null(camera.TargetTexture);
        // Headless nothing is drawn: the picture is the camera's clear; without alpha it is opaque.
        Assert.Equal(Color.ToByte(0.4f), standard.Pixels[1]);
        Assert.Equal(Color.ToByte(0.5f), standard.Pixels[3]);
        // Even an RGB24 picture keeps four bytes a pixel here, with the fourth at 255.
        Assert.Equal(255, small.Pixels[3]);
    }

    [Fact]
    public void ACameraCaptureDrawsWithEightSamplesAndFreesItsTargetAfterwards()
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var backend = new RecordingBackend();
        // Set before the capture, so that the target drawn to and its release both reach the
        // recording backend.
        RenderRegistry.Of(host.World).Backend = backend;

        ImageCaptureManager.Instance.CaptureTexture2D(camera, 64, 32);

        var drawn = Assert.Single(backend.Drawn);
        Assert.Equal(8, drawn.AntiAliasing);
        Assert.Equal((64, 32), (drawn.Width, drawn.Height));
        // The same object, released once: a target that leaked or was freed twice would fail here.
        Assert.Same(drawn, Assert.Single(backend.Released));
    }

    private sealed class RecordingBackend : IRenderBackend
    {
        public List<RenderTexture> Drawn { get; } = new();

        public List<RenderTexture> Released { get; } = new();

        public void RenderCamera(Camera camera)
        {
            Drawn.Add(camera.TargetTexture!);
            // Stands in for drawing, and needs the capture to have set the camera's target before
            // it renders.
            camera.TargetTexture!.Fill(Color.Black);
        }

        public void Release(RenderTexture texture) => Released.Add(texture);
    }

    [Fact]
    public async Task AScreenCaptureIsReadyAtTheNextFrameWithTheScreensSize()
    {
        using var host = new HeadlessHost(320, 200);
        var capture = ImageCaptureManager.Instance.CaptureTexture2D();

        Assert.False(capture.IsCompleted);
        Assert.True(host.World.Device.ScreenGrab.IsRequested);
        host.Step();

        Assert.True(capture.IsCompletedSuccessfully);
        // Awaited only after the step: no other code advances frames, so awaiting earlier would
        // never end.
        var texture = await capture;
        Assert.Equal((320, 200), (texture.Width, texture.Height));
        Assert.Equal([0, 0, 0, 255], texture.Pixels[..4].ToArray());
    }

    /// <summary>
    /// Red holds x and green holds y, so up to 256 a side each pixel names its own position: (48,
    /// 45) is stored as 48, 45, 29, 255. One equal pixel therefore proves where a block was cut.
    /// </summary>
    private static Texture Gradient(int width, int height)
    {
        var texture = new Texture(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, Color.FromBytes((byte)x, (byte)y, (byte)(x ^ y), 255));
            }
        }

        return texture;
    }

    private static Texture Solid(int width, int height, byte r, byte g, byte b, byte a)
    {
        var texture = new Texture(width, height);
        texture.Fill(Color.FromBytes(r, g, b, a));
        return texture;
    }
}
