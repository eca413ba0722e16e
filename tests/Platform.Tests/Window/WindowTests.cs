/*
 * Checks the Raylib backend against real output. The window test runs a small scene for three
 * frames through DesktopHost, lets it save a screenshot, and reads the pixels back to see that +X
 * appears on the right and the interface covers the world. It needs a display and is skipped
 * without one, and its temporary folder is removed afterwards. The sound test opens no window: it
 * encodes samples to a WAV in memory and has Raylib parse the result.
 */
using System.Numerics;
using RampRush.Backend.Raylib;
using RampRush.Platform.Rendering;
using RampRush.Platform.Scenes;
using RampRush.Platform.UI;
using RL = Raylib_cs.Raylib;

namespace RampRush.Platform.Tests.Window;

/// <summary>A test that opens a window: skipped when there is no display (run under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// The decision is made when the attribute is constructed; leaving Skip unset lets the test
    /// run.
    /// </summary>
    public WindowFactAttribute()
    {
        if (!DesktopHost.HasDisplay())
        {
            Skip = "needs a display: run the tests under xvfb-run";
        }
    }
}

/// <summary>Raylib keeps one window per process: these never run alongside each other.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection;

[Collection("window")]
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ramprush-window-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // Deleting a folder that was never created throws DirectoryNotFoundException, an
            // IOException, so the catch also covers a run that failed before writing anything.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private EngineOptions Options() => new() { DataDirectory = Path.Combine(_dir, "data"), LogFile = null, EchoLog = false, ThrowOnCallbackException = true };

    /// <summary>Mean x of the screenshot's pixels close to a colour, or NaN when there are none.</summary>
    private static float MeanX(Raylib_cs.Image img, Func<Raylib_cs.Color, bool> match)
    {
        double sum = 0;
        int n = 0;
        // Looks at every second pixel in both directions, a quarter of the image, which is plenty
        // for a mean.
        for (int y = 0; y < img.Height; y += 2)
        {
            for (int x = 0; x < img.Width; x += 2)
            {
                if (match(RL.GetImageColor(img, x, y)))
                {
                    sum += x;
                    n++;
                }
            }
        }
        // NaN makes both the "> 640" and the "< 640" check false, so a box that was not drawn
        // fails the test.
        return n == 0 ? float.NaN : (float)(sum / n);
    }

    [WindowFact]
    public void TheWorldIsDrawnWithRightOnTheRightAndTheUiOnTop()
    {
        // a red box right of the camera's view axis, a blue one left of it, a green panel in the corner
        var scene = new SceneDefinition("Window", s =>
        {
            // Without fog the boxes keep colours near their own, which the matching below relies
            // on.
            s.AddRoot(new GameObject("Env") { Add = [new SceneEnvironment { FogDensity = 0 }] });
            s.AddRoot(new GameObject("Cam") { Position = new Vector3(0, 1.5f, -8), Add = [new Camera()] });
            s.AddRoot(new GameObject("Right") { Position = new Vector3(3, 1, 0), Scale = new Vector3(2, 2, 2), Add = [new ShapeRenderer { Color = Color.Rgb(230, 20, 20) }] });
            s.AddRoot(new GameObject("Left") { Position = new Vector3(-3, 1, 0), Scale = new Vector3(2, 2, 2), Add = [new ShapeRenderer { Color = Color.Rgb(20, 20, 230) }] });
            s.AddRoot(new GameObject("Canvas")
            {
                Add = [new Canvas(), RectTransform.Fill()],
                With = [new GameObject("Panel") { Add = [new RectTransform { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Offset = new Vector2(20, 20), Size = new Vector2(200, 120) }, new Image { Color = Color.Rgb(0, 255, 0), CornerRadius = 12 }] }],
            });
        });
        string shot = Path.Combine(_dir, "shot.png");
        int status = DesktopHost.Run(new TestGame(scene), Options(), new DesktopOptions { Frames = 3, Uncapped = true, ScreenshotPath = shot });

        Assert.Equal(0, status);
        Assert.True(File.Exists(shot), "no screenshot written");
        var img = RL.LoadImage(shot);
        try
        {
            Assert.Equal(1280, img.Width);
            Assert.Equal(720, img.Height);
            // The limits sit far below the box's 230 so that shaded faces still match, while the
            // low caps on the other channels keep out sky and panel.
            float red = MeanX(img, c => c.R > 90 && c.G < 40 && c.B < 40);
            float blue = MeanX(img, c => c.B > 90 && c.R < 40 && c.G < 40);
            Assert.True(red > 640, $"the box at +X should be right of centre (mean x {red})");
            Assert.True(blue < 640, $"the box at -X should be left of centre (mean x {blue})");
            // The panel starts at (20, 20) and measures 200 by 120, so this is its centre, clear
            // of the rounded corners.
            var panel = RL.GetImageColor(img, 120, 80);
            Assert.True(panel.G > 240 && panel.R < 20 && panel.B < 20, $"the panel should cover its corner (found {panel.R},{panel.G},{panel.B})");
            var sky = RL.GetImageColor(img, 640, 5);
            Assert.True(sky.B > sky.R, "the top of the view should be sky");
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not track, so it is
            // released even when an assertion throws.
            RL.UnloadImage(img);
        }
    }
}

public sealed class WavTests
{
    [Fact]
    public void RaylibReadsTheEncodedClipBackSampleForSample()
    {
        // Covers silence, both ends of the range, one value beyond it and NaN.
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 2f, float.NaN, 0.25f];
        byte[] wav = Wav.Encode(samples, 22050);
        var wave = RL.LoadWaveFromMemory(".wav", wav);
        try
        {
            Assert.True((bool)RL.IsWaveValid(wave));
            Assert.Equal((uint)samples.Length, wave.SampleCount);
            Assert.Equal(22050u, wave.SampleRate);
            Assert.Equal(1u, wave.Channels);
            Assert.Equal(16u, wave.SampleSize);
        }
        finally
        {
            RL.UnloadWave(wave);
        }
        float[] expected = [0f, 0.5f, -0.5f, 1f, -1f, 1f, 0f, 0.25f]; // out of range clamps, NaN is silence
        for (int i = 0; i < expected.Length; i++)
        {
            // One 16-bit sample takes two bytes after the header, so sample 3 starts at HeaderSize
            // + 6. Dividing by 32767 maps full scale back to 1; three decimals absorb the
            // rounding.
            short pcm = System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(Wav.HeaderSize + 2 * i));
            Assert.Equal(expected[i], pcm / 32767f, 3);
        }
    }
}
