using Desktop.Tests.Support;

namespace Desktop.Tests;

/// <summary>The real program in a real window: the showcase runs, draws and saves a screenshot.</summary>
public class ShowcaseWindowTests
{
    [WindowFact]
    public void Showcase_screenshot_shows_the_scene_the_characters_and_the_widgets()
    {
        var dir = Directory.CreateTempSubdirectory("cm-window-");
        try
        {
            string png = Path.Combine(dir.FullName, "showcase.png");
            var run = WindowRunner.Run(new[]
            {
                "--scene", "Showcase", "--screenshot", png, "--frames", "120", "--data-dir", Path.Combine(dir.FullName, "data"),
            }, TimeSpan.FromMinutes(3));

            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
            Assert.True(File.Exists(png), $"no screenshot was written; output:\n{run.Output}");
            var image = PngImage.Load(png);
            Assert.Equal((540, 960), (image.Width, image.Height));

            // Anything but a blank or flat frame: shading, text, particles and icons give thousands of colours.
            Assert.True(image.DistinctColors() > 500, $"only {image.DistinctColors()} colours in the picture");

            int pixels = image.Width * image.Height;
            // The panel's face is its own colour exactly (a white sprite tinted #243B6B).
            int panel = image.CountNear(0x24, 0x3B, 0x6B, 3);
            Assert.True(panel > pixels / 50, $"the panel colour covers only {panel} pixels");
            // The coin icon of the top bar: a sprite texture drawn in its own colours.
            int coin = image.CountNear(0xFF, 0xC9, 0x3C, 12);
            Assert.True(coin > 150, $"the coin's gold covers only {coin} pixels");
            // The upper part (the 3D view above the panel) is a scene, not a flat fill.
            var top = image.Crop(0, 140, image.Width, 440);
            Assert.True(top.DistinctColors() > 300, $"only {top.DistinctColors()} colours in the 3D view");
            // The outlined character's rim is drawn flat in its outline colour.
            int outline = image.CountNear(0xFF, 0xD6, 0x0A, 16);
            Assert.True(outline > 40, $"the outline colour covers only {outline} pixels");
            // Text is the glyphs' coverage over what lies below: glyphs sampled as opaque (a font texture
            // read without its alpha) put black boxes around every letter; nothing else here is black.
            int black = image.CountNear(0, 0, 0, 0);
            Assert.True(black < 100, $"{black} pixels are pure black (boxes around the letters?)");

            // The run wrote its log and its store into the data folder it was given.
            Assert.True(File.Exists(Path.Combine(dir.FullName, "data", "log.txt")), "no log in the data folder");
            Assert.True(File.Exists(Path.Combine(dir.FullName, "data", "prefs.db")), "no store in the data folder");
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public void Offline_shows_the_no_internet_overlay_and_F8_brings_the_internet_back()
    {
        var dir = Directory.CreateTempSubdirectory("cm-window-offline-");
        try
        {
            // The overlay's card is its own paper colour exactly (a white sprite tinted #F7F3EA).
            int PaperPixels(string name, params string[] extra)
            {
                string png = Path.Combine(dir.FullName, name + ".png");
                var run = WindowRunner.Run(new[]
                {
                    "--offline", "--no-audio", "--screenshot", png, "--data-dir", Path.Combine(dir.FullName, name),
                }.Concat(extra).ToArray(), TimeSpan.FromMinutes(3));
                Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
                return PngImage.Load(png).CountNear(0xF7, 0xF3, 0xEA, 2);
            }

            int offline = PaperPixels("offline", "--frames", "90");
            Assert.True(offline > 540 * 960 / 10, $"the no-internet card covers only {offline} pixels");
            int back = PaperPixels("back", "--frames", "260", "--input", "100 key F8");
            Assert.True(back < 200, $"the no-internet card still covers {back} pixels after F8");
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
