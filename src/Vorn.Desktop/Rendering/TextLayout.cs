using System.Text;

namespace Vorn.Desktop.Rendering;

/// <summary>Advance widths of glyphs at one font size, in pixels (spacing included).</summary>
internal interface IGlyphMetrics
{
    float Advance(int codepoint);
}

internal struct TextLine
{
    public int Start;
    public int Count;
    public float Width;
}

/// <summary>
/// A text broken into lines: codepoints and line spans in reused buffers, so a label whose text
/// does not change costs nothing, and one that changes allocates only when it outgrows its buffers.
/// Lines end at '\n'; with a wrap width they also break at the last space that fits (or inside a
/// word that is wider than the whole line).
/// </summary>
internal sealed class TextLayout
{
    public int[] Codepoints = new int[32];
    public int CodepointCount;
    public TextLine[] Lines = new TextLine[2];
    public int LineCount;

    // What the layout was built from.
    public string? Source;
    public float FontPixels;
    public float WrapWidth;
    public bool Bold;

    public bool Matches(string text, float fontPixels, float wrapWidth, bool bold)
        => FontPixels == fontPixels && WrapWidth == wrapWidth && Bold == bold
        && (ReferenceEquals(Source, text) || string.Equals(Source, text, StringComparison.Ordinal));

    /// <summary>Lays the text out; a wrap width of zero or less means no wrapping.</summary>
    public void Build(string text, IGlyphMetrics metrics, float fontPixels, float wrapWidth, bool bold)
    {
        Source = text;
        FontPixels = fontPixels;
        WrapWidth = wrapWidth;
        Bold = bold;
        Decode(text);
        LineCount = 0;
        bool wrap = wrapWidth > 0f;
        int lineStart = 0, lastSpace = -1;
        float width = 0f;
        for (int i = 0; i < CodepointCount; i++)
        {
            int cp = Codepoints[i];
            if (cp == '\n')
            {
                EndLine(lineStart, i - lineStart, metrics);
                lineStart = i + 1;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            float adv = metrics.Advance(cp);
            if (wrap && width + adv > wrapWidth && i > lineStart)
            {
                if (cp == ' ')
                {
                    EndLine(lineStart, i - lineStart, metrics);
                    lineStart = i + 1;
                    width = 0f;
                    lastSpace = -1;
                    continue;
                }
                if (lastSpace >= lineStart)
                {
                    EndLine(lineStart, lastSpace - lineStart, metrics);
                    lineStart = lastSpace + 1;
                    width = 0f;
                    for (int k = lineStart; k < i; k++) width += metrics.Advance(Codepoints[k]);
                    lastSpace = -1;
                }
                else
                {
                    EndLine(lineStart, i - lineStart, metrics);
                    lineStart = i;
                    width = 0f;
                }
            }
            if (cp == ' ') lastSpace = i;
            width += adv;
        }
        EndLine(lineStart, CodepointCount - lineStart, metrics);
    }

    private void Decode(string text)
    {
        CodepointCount = 0;
        var span = text.AsSpan();
        while (!span.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(span, out var rune, out int used) != System.Buffers.OperationStatus.Done)
                rune = Rune.ReplacementChar;
            span = span[Math.Max(1, used)..];
            int v = rune.Value;
            if (v == '\r') continue;
            if (v == '\t') v = ' ';
            if (CodepointCount == Codepoints.Length) Array.Resize(ref Codepoints, Codepoints.Length * 2);
            Codepoints[CodepointCount++] = v;
        }
    }

    private void EndLine(int start, int count, IGlyphMetrics metrics)
    {
        // Trailing spaces take no room in alignment.
        while (count > 0 && Codepoints[start + count - 1] == ' ') count--;
        float w = 0f;
        for (int k = 0; k < count; k++) w += metrics.Advance(Codepoints[start + k]);
        if (LineCount == Lines.Length) Array.Resize(ref Lines, Lines.Length * 2);
        Lines[LineCount++] = new TextLine { Start = start, Count = count, Width = w };
    }
}
