using System.Text;

namespace Ferry.Engine;

/// <summary>Draws the shown UI elements of the open scenes through a canvas, in scene order.</summary>
internal static class UiPainter
{
    private static readonly Rgba FocusRing = new(255, 214, 90);

    public static void Paint(UiSystem ui, ICanvas canvas)
    {
        foreach (var obj in ui.ShownInDrawOrder())
        {
            var rect = ui.RectOf(obj);
            foreach (var element in obj.Elements)
            {
                switch (element)
                {
                    // The guarded case must stand before the plain panel case, which would
                    // otherwise take rounded panels too.
                    case PanelElement panel when panel.Roundness > 0:
                        // A rounded border is the border colour showing around an inset fill.
                        if (panel.Border is { } roundBorder)
                        {
                            canvas.FillRoundedRect(rect, panel.Roundness, roundBorder);
                            // The negative amount shrinks the fill: at scale 1 a 100x40 panel gets
                            // a 96x36 fill. Max keeps the border at least one pixel wide in small
                            // windows.
                            canvas.FillRoundedRect(Inflate(rect, -Math.Max(1, 2 * ui.Scale)), panel.Roundness, panel.Color);
                        }
                        else
                        {
                            canvas.FillRoundedRect(rect, panel.Roundness, panel.Color);
                        }
                        break;
                    case PanelElement panel:
                        canvas.FillRect(rect, panel.Color);
                        if (panel.Border is { } border)
                            canvas.DrawRectOutline(rect, Math.Max(1, 2 * ui.Scale), border);
                        break;
                    case TextElement text:
                        DrawWrapped(canvas, text.Text, rect, text.FontSize * ui.Scale, text.Color, text.Align, center: false);
                        break;
                    case ButtonElement button:
                        canvas.FillRoundedRect(rect, 0.3f, button.Color);
                        // Focus is held per object, not per element; the ring lies outside the
                        // button's rectangle.
                        if (ui.Focused == obj)
                            canvas.DrawRectOutline(Inflate(rect, 3 * ui.Scale), Math.Max(2, 2 * ui.Scale), FocusRing);
                        DrawWrapped(canvas, button.Label, rect, button.FontSize * ui.Scale, button.TextColor, TextAlign.Center, center: true);
                        break;
                    case ProgressBarElement bar:
                        canvas.FillRoundedRect(rect, 0.5f, bar.Back);
                        // A started bar is at least as wide as it is high: 200x20 at 0.05 would
                        // give 10, but is drawn 20 wide. At zero only the back shows.
                        if (bar.Value > 0)
                            canvas.FillRoundedRect(rect with { Width = Math.Max(rect.Height, rect.Width * bar.Value) }, 0.5f, bar.Fill);
                        break;
                    case ImageElement image when image.Path.Length > 0:
                        canvas.DrawImage(image.Path, rect, image.Tint);
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Breaks <paramref name="text"/> into lines that fit <paramref name="width"/>: at spaces between
    /// words, and between any two characters of scripts written without spaces.
    /// </summary>
    public static List<string> Wrap(ICanvas canvas, string text, float width, float size)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var token in Tokens(paragraph))
            {
                var candidate = line + token;
                // Trailing spaces do not count towards the width. A token too wide by itself still
                // goes on an empty line and runs over, as words are not split.
                if (line.Length > 0 && canvas.MeasureText(candidate.TrimEnd(), size) > width)
                {
                    lines.Add(line.ToString().TrimEnd());
                    line.Clear();
                    // The space that meets a break is dropped, so the next line does not begin
                    // with it.
                    if (token == " ")
                        continue;
                }
                line.Append(token);
            }
            // Runs even for an empty paragraph, so "a\n\nb" gives three lines, the middle one
            // blank.
            lines.Add(line.ToString().TrimEnd());
        }
        return lines;
    }

    // Marks that may not start a line: they stay with the character before them.
    private const string ClosingMarks = "，。？！、：；）」』》〉】,.?!:;)";

    private static List<string> Tokens(string paragraph)
    {
        var tokens = new List<string>();
        var word = new StringBuilder();
        void EndWord()
        {
            if (word.Length > 0)
                tokens.Add(word.ToString());
            word.Clear();
        }
        // Runes rather than chars keep a surrogate pair in one token.
        foreach (var rune in paragraph.EnumerateRunes())
        {
            var s = rune.ToString();
            if (ClosingMarks.Contains(s, StringComparison.Ordinal) && word.Length == 0 && tokens.Count > 0 && tokens[^1] != " ")
            {
                tokens[^1] += s;
            }
            else if (rune.Value == ' ' || rune.Value > 0x2E7F)
            {
                // The pending word must go in first to keep the order: "ab 你好" becomes "ab", " ",
                // "你", "好".
                EndWord();
                tokens.Add(s);
            }
            else
            {
                word.Append(s);
            }
        }
        EndWord();
        return tokens;
    }

    private static void DrawWrapped(ICanvas canvas, string text, PixelRect rect, float size, Rgba color, TextAlign align, bool center)
    {
        if (text.Length == 0)
            return;
        var lines = Wrap(canvas, text, rect.Width, size);
        var lineHeight = size * 1.25f;
        // Centres the block of lines, then adds half the line gap. One line of size 20 in a height
        // of 40 starts at 7.5 + 2.5 = 10. Text taller than the rectangle starts above it.
        var y = center ? rect.Y + (rect.Height - lines.Count * lineHeight) / 2 + (lineHeight - size) / 2 : rect.Y;
        foreach (var line in lines)
        {
            var w = canvas.MeasureText(line, size);
            var x = align switch
            {
                TextAlign.Center => rect.X + (rect.Width - w) / 2,
                TextAlign.Right => rect.X + rect.Width - w,
                _ => rect.X,
            };
            canvas.DrawText(line, x, y, size, color);
            y += lineHeight;
        }
    }

    private static PixelRect Inflate(PixelRect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);
}
