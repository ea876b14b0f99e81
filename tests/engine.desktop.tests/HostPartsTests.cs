/*
 * Tests parts of the desktop host that can be called without opening a window: screenshot file
 * names, the PNG encoder, the key map and the validation of options. Each test feeds one part
 * directly and compares its result, so they share no state.
 */
using Engine.Core;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using StbImageSharp;

namespace Engine.Desktop.Tests;

public class HostPartsTests
{
    /// <summary>
    /// The number is padded to six digits. In the last row the dot belongs to the directory, so the
    /// number goes at the end.
    /// </summary>
    [Theory]
    [InlineData("shots/s.png", 120, "shots/s.000120.png")]
    [InlineData("s.png", 7, "s.000007.png")]
    [InlineData("run.1/last", 3, "run.1/last.000003")]
    public void NumberedScreenshotsCarryTheFrameBeforeTheExtension(string path, int frame, string expected) =>
        Assert.Equal(expected, Screenshots.Numbered(path, frame));

    [Fact]
    public void PngEncoderWritesPicturesThatDecodeToTheSamePixelsTwiceOver()
    {
        const int width = 37, height = 11;
        var pixels = new Color[width * height];
        // The channels differ so that swapped ones show: pixel 100 is red 100, green 188 (700
        // modulo 256), blue 155.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color(i % 256, i * 7 % 256, 255 - i % 256, 17);
        // One encoder serves both passes, so anything left over from the first picture would spoil
        // the second.
        var encoder = new PngEncoder();
        foreach (int pass in new[] { 1, 2 })
        {
            using var file = new MemoryStream();
            encoder.Write(file, pixels, width, height);
            ImageResult image = ImageResult.FromMemory(file.ToArray(), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((width, height), (image.Width, image.Height));
            for (int i = 0; i < pixels.Length; i++)
            {
                // Alpha is dropped: a screenshot is opaque.
                Assert.Equal(new Color(pixels[i].R, pixels[i].G, pixels[i].B, (byte)255),
                    new Color(image.Data[i * 4], image.Data[i * 4 + 1], image.Data[i * 4 + 2], image.Data[i * 4 + 3]));
            }
        }
    }

    /// <summary>
    /// SDL key codes: the unshifted character for printing keys, else the scan code with bit 30
    /// set, so 0x4000003A is scan code 0x3A. Two codes may share one engine key, as Enter does.
    /// </summary>
    [Theory]
    [InlineData('a', Key.A)]
    [InlineData('w', Key.W)]
    [InlineData('z', Key.Z)]
    [InlineData('0', Key.D0)]
    [InlineData('9', Key.D9)]
    [InlineData(' ', Key.Space)]
    [InlineData('\r', Key.Enter)]
    [InlineData(0x40000058, Key.Enter)]
    [InlineData(0x1B, Key.Escape)]
    [InlineData('\b', Key.Backspace)]
    [InlineData(0x7F, Key.Delete)]
    [InlineData(0x4000004F, Key.Right)]
    [InlineData(0x40000050, Key.Left)]
    [InlineData(0x40000051, Key.Down)]
    [InlineData(0x40000052, Key.Up)]
    [InlineData(0x4000003A, Key.F1)]
    [InlineData(0x40000044, Key.F11)]
    [InlineData(0x40000045, Key.F12)]
    [InlineData(0x400000E1, Key.LeftShift)]
    [InlineData(0x400000E4, Key.RightControl)]
    // Keys the game does not read.
    [InlineData('A', Key.None)]
    [InlineData(0x40000046, Key.None)]
    public void WindowKeyCodesMapToTheEngineKeys(int code, Key key) => Assert.Equal(key, KeyMap.FromSdl(code));

    /// <summary>
    /// Each row breaks one rule and leaves the unrelated options null; the last asks for periodic
    /// screenshots without a path.
    /// </summary>
    [Theory]
    [InlineData(0, null, null, "s.png", "Frames")]
    [InlineData(null, 0, null, "s.png", "Fps")]
    [InlineData(null, null, 0, "s.png", "ScreenshotEvery")]
    [InlineData(null, null, 10, null, "ScreenshotPath")]
    public void OptionsOutOfRangeAreRefusedByName(int? frames, int? fps, int? every, string? screenshot, string named)
    {
        var options = new DesktopHostOptions { Frames = frames, Fps = fps, ScreenshotEvery = every, ScreenshotPath = screenshot };
        // Assert.Throws wants exactly ArgumentException; a derived type would fail the test.
        Assert.Contains(named, Assert.Throws<ArgumentException>(options.Validate).Message);
    }
}
