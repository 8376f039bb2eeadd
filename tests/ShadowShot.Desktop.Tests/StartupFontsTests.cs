/*
 * Runs the game four times on one preferences path and compares the screenshots of the first frame
 * pixel by pixel. The first start finds no font list and leaves one behind; the second must use
 * all of it. The test then rewrites the list, once for a different glyph set and once as broken
 * text, and the start after each must draw the same pixels and restore the list. The order
 * matters, since each start reads what the step before it left on disk.
 */
using ShadowShot.Desktop.Ui;

namespace ShadowShot.Desktop.Tests;

/// <summary>A start remembers the fonts its first frame loaded; the next start has them made on a worker while its
/// window opens and draws the same first frame from them. A damaged list only costs that head start.</summary>
public sealed class StartupFontsTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    [WindowFact]
    public void The_next_start_draws_its_first_frame_from_the_fonts_made_ahead_and_a_damaged_list_costs_nothing_else()
    {
        var folder = Directory.CreateTempSubdirectory("shadowshot-startup-fonts-").FullName;
        try
        {
            var prefs = Path.Combine(folder, "prefs.json");
            var list = Path.Combine(folder, "prefs" + StartupProfile.FolderSuffix, StartupFonts.FileName);
            // An empty madeAhead demands that the output says nothing of fonts made ahead;
            // otherwise it is the exact count, such as "0 of 4", which tells a list that was read
            // but rejected from no usable list.
            PngImage Start(string name, string madeAhead)
            {
                var shot = Path.Combine(folder, name + ".png");
                var result = GameProcess.Run(display.Name, TimeSpan.FromSeconds(60), "--exit-after-first-frame", "--screenshot", shot, "--prefs", prefs);
                Assert.True(result.ExitCode == 0, $"the {name} start: {result.Describe()}");
                Assert.Contains("first frame: ", result.Output, StringComparison.Ordinal);
                if (madeAhead.Length == 0) Assert.DoesNotContain("made ahead", result.Output, StringComparison.Ordinal);
                else Assert.True(result.Output.Contains($"Interface fonts made ahead for the first frame: {madeAhead}.", StringComparison.Ordinal), $"the {name} start: {result.Describe()}");
                return PngImage.Read(shot);
            }

            var first = Start("first", "");
            var remembered = RememberedFonts.Read(list);
            Assert.True(remembered is { Fonts.Count: > 0 }, $"no list of fonts at {list} after the first start");
            var all = $"{remembered.Fonts.Count} of {remembered.Fonts.Count}";

            var second = Start("second", all);
            Assert.Equal(first.Pixels, second.Pixels);

            // Made for another glyph set: none is used, and the list is put right.
            Assert.True((remembered with { Codepoints = [.. remembered.Codepoints.Append(0x0150).Order()] }).Write(list));
            // The remembered fonts are unchanged and only the glyph set gained U+0150, so the
            // total stays and the used count drops to 0.
            var otherGlyphs = Start("other-glyphs", $"0 of {remembered.Fonts.Count}");
            Assert.Equal(first.Pixels, otherGlyphs.Pixels);
            Assert.True(remembered.Matches(RememberedFonts.Read(list)), "the list was not written again for the glyphs drawn");

            // The glyph range ends before it begins and no font follows, so the next start must
            // behave as if there were no list.
            File.WriteAllText(list, "interface fonts 1\nglyphs 32-12");
            var damaged = Start("damaged", "");
            Assert.Equal(first.Pixels, damaged.Pixels);
            Assert.True(remembered.Matches(RememberedFonts.Read(list)), "the damaged list was not written again");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
