/*
 * Checks the parts of the desktop host that need no window: option parsing, frame pacing, line
 * breaking, font choice and the mouse flip. Option tests split a line into arguments, parse it and
 * look at the error text before the values. The line-breaking test passes its own advance
 * function, so its widths don't depend on a font. The tests share no state, and the one that
 * writes files removes its folder.
 */
using System.Numerics;
using WildVigil.Engine.Desktop.Text;

namespace WildVigil.Engine.Desktop.Tests;

public sealed class OptionsAndTextTests
{
    [Theory]
    [InlineData("", 375, 667, 1f, false, 0, null)]
    [InlineData("--size 720x1280 --scale 0.5", 720, 1280, 0.5f, false, 0, null)]
    [InlineData("--headless --frames 10 --fps 30", 375, 667, 1f, true, 10, null)]
    [InlineData("--size 0x10", 0, 0, 0f, false, 0, "--size")]
    [InlineData("--size 100", 0, 0, 0f, false, 0, "--size")]
    [InlineData("--scale -1", 0, 0, 0f, false, 0, "--scale")]
    [InlineData("--frames", 0, 0, 0f, false, 0, "--frames")]
    [InlineData("--screenshot shot.jpg", 0, 0, 0f, false, 0, ".png")]
    [InlineData("--fullscreen", 0, 0, 0f, false, 0, "Unknown option")]
    [InlineData("--frames 3 --screenshot a.png", 0, 0, 0f, false, 0, "before the screenshot frame")]
    public void Options_parse_or_name_the_bad_flag(string line, int w, int h, float scale, bool headless, int frames, string? error)
    {
        // Dropping empty entries turns the empty line into no arguments at all, not one empty
        // argument.
        var o = DesktopOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var err);
        // Rows with an error stop here, so their zeros for size, scale and frames are never
        // compared.
        if (error != null) { Assert.NotNull(err); Assert.Contains(error, err); return; }
        Assert.Null(err);
        Assert.Equal((w, h, scale, headless, frames), (o.Width, o.Height, o.Scale, o.Headless, o.MaxFrames));
        // The window width is the scaled width, rounded: 720 at scale 0.5 gives 360.
        Assert.Equal((int)MathF.Round(w * scale), o.WindowWidth);
    }

    [Theory]
    [InlineData("", 60, 60)]              // the start-up's rate stands
    [InlineData("", -1, 60)]              // no rate asked: the backend default
    [InlineData("--fps 30", 60, 30)]      // the flag wins over the start-up's rate
    [InlineData("--fps 100000", 60, 100000)]
    public void Fps_flag_overrides_the_applications_target_rate(string line, int appTarget, int paced)
    {
        var o = DesktopOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var err);
        Assert.Null(err);
        Assert.Equal(paced, o.PaceFor(appTarget));
    }

    [Theory]
    [InlineData("--fps 0")]
    [InlineData("--fps 2000000")]
    [InlineData("--fps fast")]
    public void Fps_flag_rejects_rates_out_of_range(string line)
    {
        // Only the error counts here. 2000000 is refused while 100000 passes in the test above, so
        // the upper limit lies between them.
        DesktopOptions.Parse(line.Split(' '), out var err);
        Assert.Contains("--fps", err);
    }

    [Fact]
    public void Screenshot_flag_takes_an_absolute_path_and_a_frame_count()
    {
        var o = DesktopOptions.Parse(["--screenshot", "out/s.png", "--screenshot-after", "3"], out var err);
        Assert.Null(err);
        // The argument is relative, so the parser must have rooted it.
        Assert.True(Path.IsPathRooted(o.ScreenshotPath));
        Assert.Equal(3, o.ScreenshotAfterFrames);
    }

    [Fact]
    public void Debug_lines_are_off_unless_the_flag_asks_for_them()
    {
        Assert.False(DesktopOptions.Parse([], out _).DebugLines);
        var o = DesktopOptions.Parse(["--headless", "--debug-lines"], out var err);
        Assert.Null(err);
        Assert.True(o.DebugLines && o.Headless);
    }

    /// <summary>
    /// Fixed advances make the rows countable: "hello" is 50, and the space and "w" bring it to 65,
    /// past 60. "go 城" is 45 and fits in 50, but the next character would make it 65.
    /// </summary>
    static float Adv(int cp) => cp == ' ' ? 5 : TextLayout.IsCjk(cp) ? 20 : 10;

    [Theory]
    [InlineData("hello world", 1000, new[] { "hello world" })]
    [InlineData("hello world", 60, new[] { "hello", "world" })]
    [InlineData("a\nb", 1000, new[] { "a", "b" })]
    [InlineData("城市防御", 45, new[] { "城市", "防御" })]
    [InlineData("abcdefgh", 35, new[] { "abc", "def", "gh" })]
    [InlineData("go 城市", 50, new[] { "go 城", "市" })]
    [InlineData("", 100, new[] { "" })]
    public void Lines_break_between_words_or_cjk_characters(string text, float width, string[] expected)
    {
        var lines = TextLayout.Lines(text, width, Adv);
        Assert.Equal(expected, lines.Select(l => l.Text).ToArray());
        // A single character may exceed the width, since it can't be broken further.
        Assert.All(lines, l => Assert.True(l.Width <= width || l.Text.Length == 1));
    }

    [Fact]
    public void Font_files_are_taken_only_as_ttf_or_otf_that_exist()
    {
        var dir = Directory.CreateTempSubdirectory("wv-fonts").FullName;
        try
        {
            string ttc = Path.Combine(dir, "NotoSansCJK.ttc"), ttf = Path.Combine(dir, "Fallback.ttf"), sans = Path.Combine(dir, "DroidSans.otf");
            File.WriteAllText(ttc, ""); File.WriteAllText(ttf, ""); File.WriteAllText(sans, "");
            // The choice is not simply the first usable entry: DroidSans.otf wins although
            // Fallback.ttf stands before it.
            Assert.Equal(sans, FontLocator.PickFile([ttc, ttf, sans, Path.Combine(dir, "Missing.ttf")]));
            Assert.Equal(ttf, FontLocator.PickFile([ttc, ttf]));
            // Null comes back when each candidate fails: a wrong extension, an empty path and a
            // file that isn't there.
            Assert.Null(FontLocator.PickFile([ttc, "", Path.Combine(dir, "Gone.ttf")]));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Mouse_y_is_flipped_to_bottom_left_once()
    {
        Assert.Equal(new Vector2(10, 657), MouseInput.ToEngine(new Vector2(10, 10), 667));
        // The flip is height minus y, so the top edge maps to 667, not 666.
        Assert.Equal(new Vector2(0, 667), MouseInput.ToEngine(Vector2.Zero, 667));
    }
}
