using System.Text;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Ferry.Engine.Desktop;

/// <summary>
/// One glyph atlas merged from two shipped fonts: each codepoint's glyph comes from the Latin font
/// when it has one, else from the fallback font (CJK). The atlas starts with the common Latin,
/// punctuation and full-width ranges and grows when a text brings a codepoint it has not seen:
/// only the new glyphs are rasterised, then the atlas is packed and uploaded again. A codepoint
/// neither font has is logged once and left out of the drawn text, never shown as a placeholder.
/// Main thread only; the GPU texture needs the window's context.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Pixel height glyphs are rasterised at; near the largest size the UI uses, so scaling mostly shrinks.</summary>
    public const int BaseSize = 48;

    // Room around each glyph so bilinear sampling of one glyph never reads its neighbour.
    private const int Padding = 4;
    private const int SkylinePacking = 1;

    private static readonly (int First, int Last)[] StartingRanges =
    [
        (0x20, 0x7E),
        (0xA0, 0xFF),
        (0x2000, 0x206F),
        (0x3000, 0x303F),
        (0xFF00, 0xFFEF),
    ];

    private readonly FontFile latin;
    private readonly FontFile fallback;
    private readonly ILog log;
    private readonly SortedDictionary<int, GlyphInfo> glyphs = new();
    private readonly HashSet<int> absent = new();
    private readonly Dictionary<int, int> indexOf = new();
    private readonly List<int> pending = new();
    private Font font;
    private bool uploaded;
    // The atlas packed for the glyphs as they are, not yet uploaded; none once glyphs were added since.
    private Packed? packed;

    public GlyphAtlas(FontFile latin, FontFile fallback, ILog log)
    {
        this.latin = latin;
        this.fallback = fallback;
        this.log = log;
        var start = new List<int>();
        foreach (var (first, last) in StartingRanges)
        {
            for (var cp = first; cp <= last; cp++)
            {
                if (latin.Has(cp) || fallback.Has(cp))
                    start.Add(cp);
            }
        }
        Rasterise(start);
        // Packing needs no window either: the first draw then only uploads the texture.
        Pack();
    }

    /// <summary>How many times the atlas texture was packed and uploaded.</summary>
    public int Uploads { get; private set; }

    public int GlyphCount => glyphs.Count;

    /// <summary>The merged font; valid until the next <see cref="Require"/> that adds glyphs.</summary>
    public Font Font
    {
        get
        {
            if (!uploaded)
                Upload();
            return font;
        }
    }

    /// <summary>True when the atlas holds a real glyph for <paramref name="codepoint"/>.</summary>
    public bool HasGlyph(int codepoint) => glyphs.ContainsKey(codepoint);

    /// <summary>
    /// Adds the glyphs of <paramref name="text"/> that the atlas lacks. Returns true when the atlas
    /// changed, so a caller holding the old texture in a draw batch must flush it first.
    /// </summary>
    public bool Require(string text)
    {
        pending.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp < 0x20 || glyphs.ContainsKey(cp) || absent.Contains(cp) || pending.Contains(cp))
                continue;
            pending.Add(cp);
        }
        if (pending.Count == 0)
            return false;
        var found = new List<int>();
        foreach (var cp in pending)
        {
            if (latin.Has(cp) || fallback.Has(cp))
            {
                found.Add(cp);
                continue;
            }
            absent.Add(cp);
            log.Write(LogLevel.Warning, $"No shipped font has a glyph for U+{cp:X4} ('{char.ConvertFromUtf32(cp)}'); it is left out of drawn text.");
        }
        if (found.Count == 0)
            return false;
        Rasterise(found);
        ForgetPacked();
        uploaded = false;
        return true;
    }

    /// <summary><paramref name="text"/> without the codepoints no font has and without control characters other than line breaks.</summary>
    public string Drawable(string text)
    {
        var clean = true;
        foreach (var rune in text.EnumerateRunes())
        {
            if (!glyphs.ContainsKey(rune.Value) && rune.Value != '\n')
            {
                clean = false;
                break;
            }
        }
        if (clean)
            return text;
        var builder = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (glyphs.ContainsKey(rune.Value) || rune.Value == '\n')
                builder.Append(rune.ToString());
        }
        return builder.ToString();
    }

    /// <summary>
    /// Width of the widest line of <paramref name="text"/> at <paramref name="size"/> pixels, moving the pen
    /// exactly as drawing does: by the glyph's advance, or by its atlas width when it has none.
    /// </summary>
    public float Measure(string text, float size)
    {
        var atlas = Font;
        float widest = 0, line = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = Math.Max(widest, line);
                line = 0;
                continue;
            }
            if (!indexOf.TryGetValue(rune.Value, out var index))
                continue;
            var advance = atlas.Glyphs[index].AdvanceX;
            line += advance != 0 ? advance : atlas.Recs[index].Width;
        }
        return Math.Max(widest, line) * size / BaseSize;
    }

    public void Dispose()
    {
        ReleaseFont();
        ForgetPacked();
        foreach (var glyph in glyphs.Values)
        {
            if (glyph.Image.Data != null)
                Raylib.UnloadImage(glyph.Image);
        }
        glyphs.Clear();
    }

    private void Rasterise(List<int> codepoints)
    {
        var fromLatin = codepoints.Where(latin.Has).ToArray();
        var fromFallback = codepoints.Where(cp => !latin.Has(cp) && fallback.Has(cp)).ToArray();
        Add(latin, BaseSize, fromLatin, 0);
        // The fallback font spreads its ascent and descent over more of its em than the Latin one does;
        // rendered at the same pixel height its glyphs would come out smaller. Match the ems instead,
        // and move its glyphs onto the Latin baseline.
        var fallbackSize = (int)MathF.Round(BaseSize * Height(fallback) / Height(latin));
        var shift = Baseline(latin, BaseSize) - Baseline(fallback, fallbackSize);
        Add(fallback, fallbackSize, fromFallback, shift);
    }

    // Ascent to descent in ems.
    private static float Height(FontFile file) => (float)(file.Ascent - file.Descent) / file.UnitsPerEm;

    private static int Baseline(FontFile file, int pixelHeight) => (int)(file.Ascent * file.ScaleForPixelHeight(pixelHeight));

    private void Add(FontFile file, int pixelHeight, int[] codepoints, int shiftY)
    {
        if (codepoints.Length == 0)
            return;
        var scale = file.ScaleForPixelHeight(pixelHeight);
        GlyphInfo* rendered;
        // Glyphs taller than the base size are expected (accents above capitals); the rasteriser's warning about them is noise.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            fixed (byte* data = file.Bytes)
            fixed (int* cps = codepoints)
                rendered = Raylib.LoadFontData(data, file.Bytes.Length, pixelHeight, cps, codepoints.Length, FontType.Default);
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (rendered == null)
            throw new FontFormatException($"{file.Name}: the rasteriser could not read the font");
        for (var i = 0; i < codepoints.Length; i++)
        {
            var glyph = rendered[i];
            var cp = codepoints[i];
            if (glyph.Value != cp)
            {
                if (glyph.Image.Data != null)
                    Raylib.UnloadImage(glyph.Image);
                continue;
            }
            // The rasteriser reports no advance for glyphs without ink (no-break and typographic spaces); the font's own table has it.
            glyph.AdvanceX = (int)(file.Advance(cp) * scale);
            glyph.OffsetY += shiftY;
            glyphs[cp] = glyph;
        }
        Raylib.MemFree(rendered);
    }

    /// <summary>Packs every glyph into one image (CPU only, any thread), with the arrays the font keeps.</summary>
    private void Pack()
    {
        ForgetPacked();
        var count = glyphs.Count;
        var merged = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        indexOf.Clear();
        var i = 0;
        foreach (var (cp, glyph) in glyphs)
        {
            merged[i] = glyph;
            indexOf[cp] = i;
            i++;
        }
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(merged, &recs, count, BaseSize, Padding, SkylinePacking);
        packed = new Packed(image, recs, merged, count);
    }

    private void ForgetPacked()
    {
        if (packed is not { } stale)
            return;
        packed = null;
        Raylib.UnloadImage(stale.Image);
        Raylib.MemFree(stale.Recs);
        Raylib.MemFree(stale.Glyphs);
    }

    /// <summary>Uploads the packed atlas as the font's texture; main thread, in the window's context.</summary>
    private void Upload()
    {
        ReleaseFont();
        if (packed is null)
            Pack();
        var ready = packed!;
        packed = null;
        var texture = Raylib.LoadTextureFromImage(ready.Image);
        Raylib.UnloadImage(ready.Image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = ready.Count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = ready.Recs,
            Glyphs = ready.Glyphs,
        };
        uploaded = true;
        Uploads++;
    }

    private sealed class Packed(Image image, Rectangle* recs, GlyphInfo* glyphs, int count)
    {
        public Image Image { get; } = image;

        public Rectangle* Recs { get; } = recs;

        public GlyphInfo* Glyphs { get; } = glyphs;

        public int Count { get; } = count;
    }

    // The glyph images stay with the atlas for the next packing, so only the font's own arrays and texture go.
    private void ReleaseFont()
    {
        if (font.Glyphs == null)
            return;
        Raylib.UnloadTexture(font.Texture);
        Raylib.MemFree(font.Recs);
        Raylib.MemFree(font.Glyphs);
        font = default;
        uploaded = false;
    }
}
