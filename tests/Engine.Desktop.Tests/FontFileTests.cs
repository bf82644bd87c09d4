/*
 * Checks FontFile against the two fonts that ship beside the tests: which characters each maps,
 * how wide inkless glyphs are, and how damaged files are refused. The last test goes through
 * DesktopHost to see that a missing font surfaces as the same exception type. The loaded fonts are
 * shared by the tests and only queried.
 */
using Ferry.Engine;
using Ferry.Engine.Desktop;

namespace Ferry.Engine.Desktop.Tests;

public sealed class FontFileTests
{
    /// <summary>
    /// Static fields initialise in textual order, so this folder must stay above the two fonts that
    /// are loaded from it.
    /// </summary>
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "Fonts");
    private static readonly FontFile Latin = FontFile.Load(Path.Combine(Fonts, DesktopHost.LatinFontFile));
    private static readonly FontFile Fallback = FontFile.Load(Path.Combine(Fonts, DesktopHost.FallbackFontFile));

    [Theory]
    [InlineData('A', true, false)]
    [InlineData('é', true, false)]
    [InlineData('—', true, false)]
    [InlineData('有', false, true)]
    [InlineData('载', false, true)]
    [InlineData('，', false, true)]
    [InlineData('？', false, true)]
    [InlineData('\uE000', false, false)]
    public void The_character_maps_tell_which_font_has_a_glyph(char c, bool inLatin, bool inFallback)
    {
        Assert.Equal(inLatin, Latin.Has(c));
        Assert.Equal(inFallback, Fallback.Has(c));
    }

    [Theory]
    [InlineData("有2048bytes大小的资源需要下载，确认开始下载么？")]
    [InlineData("同意下载")]
    [InlineData("拒绝下载")]
    [InlineData("重试")]
    [InlineData("Downloading 1024/2048 bytes… «é» ¿ñ?")]
    public void Every_codepoint_of_the_shell_texts_is_in_a_shipped_font(string text)
    {
        // Runes rather than chars are checked, so a surrogate pair would count as one codepoint;
        // failures are listed as U+XXXX.
        var missing = text.EnumerateRunes().Where(r => !Latin.Has(r.Value) && !Fallback.Has(r.Value)).Select(r => $"U+{r.Value:X4}");
        Assert.Empty(missing);
    }

    [Fact]
    public void Glyphs_without_ink_keep_their_width()
    {
        Assert.True(Latin.Advance(' ') > 0);
        Assert.Equal(Latin.Advance(' '), Latin.Advance('\u00A0'));
        // U+2003 is the em space and U+2002 the en space, half as wide by definition; U+E000,
        // which neither font maps, has an advance of 0.
        Assert.True(Latin.Advance('\u2003') > Latin.Advance('\u2002'));
        Assert.Equal(0, Latin.Advance('\uE000'));
    }

    /// <summary>
    /// Unicode ends at U+10FFFF, so 0x110000 is the first value past it; the lookup must answer
    /// false here rather than throw.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0x110000)]
    [InlineData(int.MaxValue)]
    public void Codepoints_outside_unicode_have_no_glyph(int codepoint)
    {
        Assert.False(Latin.Has(codepoint));
        Assert.False(Fallback.Has(codepoint));
    }

    public static TheoryData<string, byte[], string> BrokenFonts()
    {
        var real = File.ReadAllBytes(Path.Combine(Fonts, DesktopHost.LatinFontFile));
        // The first 12 bytes are the font header, with the table count in bytes 4 and 5. Zeroing
        // the count keeps a valid signature, so parsing gets as far as looking for 'head'.
        var noTables = real[..12];
        noTables[4] = 0;
        noTables[5] = 0;
        // Each row holds a name, the bytes and a part of the expected message. The 4000-byte cut
        // keeps the header but loses table data that its directory still points to.
        return new()
        {
            { "empty", [], "too short" },
            { "collection", [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 1], "font collection (.ttc)" },
            { "text", "not a font at all"u8.ToArray(), "not a TrueType font" },
            { "cut", real[..4000], "lies outside the file" },
            { "no tables", noTables, "table 'head': is missing" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFonts))]
    public void A_broken_font_is_refused_with_its_name_and_the_fault(string name, byte[] bytes, string fault)
    {
        var e = Assert.Throws<FontFormatException>(() => FontFile.Parse(bytes, name + ".ttf"));
        Assert.StartsWith(name + ".ttf: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_host_without_its_fonts_names_the_missing_file_and_opens_no_window()
    {
        var empty = Directory.CreateTempSubdirectory("ferry-fonts-");
        try
        {
            var core = new ShellEngine(new InMemoryLog(), new ShellApplication(empty.FullName));
            var e = Assert.Throws<FontFormatException>(() => new DesktopHost(core, TimeProvider.System, new DesktopOptions { FontFolder = empty.FullName }));
            Assert.Contains(Path.Combine(empty.FullName, DesktopHost.LatinFontFile), e.Message, StringComparison.Ordinal);
        }
        finally
        {
            empty.Delete(recursive: true);
        }
    }
}
