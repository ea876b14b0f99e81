using Engine.Core;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using StbImageSharp;

namespace Engine.Desktop.Tests;

public class HostPartsTests
{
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
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color(i % 256, i * 7 % 256, 255 - i % 256, 17);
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

    [Fact]
    public void EveryEngineKeyHasAKeyOfTheFramework()
    {
        foreach (Key key in Enum.GetValues<Key>().Where(k => k != Key.None))
            Assert.NotEqual(Keys.None, KeyMap.ToFramework[(int)key]);
        Assert.Equal(Keys.Back, KeyMap.ToFramework[(int)Key.Backspace]);
        Assert.Equal(Keys.F11, KeyMap.ToFramework[(int)Key.F11]);
    }

    [Theory]
    [InlineData(0, null, null, "s.png", "Frames")]
    [InlineData(null, 0, null, "s.png", "Fps")]
    [InlineData(null, null, 0, "s.png", "ScreenshotEvery")]
    [InlineData(null, null, 10, null, "ScreenshotPath")]
    public void OptionsOutOfRangeAreRefusedByName(int? frames, int? fps, int? every, string? screenshot, string named)
    {
        var options = new DesktopHostOptions { Frames = frames, Fps = fps, ScreenshotEvery = every, ScreenshotPath = screenshot };
        Assert.Contains(named, Assert.Throws<ArgumentException>(options.Validate).Message);
    }
}
