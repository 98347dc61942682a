namespace CarWorkshop.Desktop.Rendering;

/// <summary>
/// Checks a TrueType or OpenType file before Raylib's font loader (stb_truetype) gets it. That loader trusts every offset in the
/// file: a truncated or bit-flipped font makes it read far outside the file, loop through glyphs that include themselves, or
/// size a bitmap from a nonsense box, and the process dies inside it. This walks the same tables and glyphs the loader will,
/// in the same way, but with every read bounded, and says what is wrong instead.
/// </summary>
/// <remarks>Outlines in CFF (OpenType's PostScript kind) are not walked; for them only the table directory is checked.</remarks>
public static class FontFileCheck
{
    /// <summary>Largest font file read; a sans font with every script is under 20 MB.</summary>
    public const int MostBytes = 64 * 1024 * 1024;

    // A glyph of the characters a game text uses is at most a few em wide; more means a damaged box.
    private const int MostEms = 8;
    private const int MostNesting = 8;

    /// <summary>Why the font at <paramref name="path"/> must not be handed to the loader for <paramref name="codepoints"/> at up to
    /// <paramref name="largestPixelSize"/> pixels, or null when it may.</summary>
    public static string? Problem(string path, IReadOnlyList<int> codepoints, int largestPixelSize)
    {
        byte[] data;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MostBytes) return $"it holds {length} bytes, more than a font's {MostBytes}";
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        try
        {
            new Walker(data).Check(codepoints, largestPixelSize);
            return null;
        }
        catch (Damage e)
        {
            return e.Message;
        }
    }

    private sealed class Damage(string message) : Exception(message);

    /// <summary>The loader's reads, each one bounded by the file.</summary>
    private sealed class Walker(byte[] data)
    {
        private int _cmap, _loca, _head, _glyf, _hhea, _hmtx, _indexMap, _locaFormat, _glyphs;

        private int U8(long at) => at >= 0 && at < data.Length ? data[at] : throw new Damage($"it is cut short or damaged (a read at byte {at} of {data.Length})");
        private int U16(long at) => U8(at) << 8 | U8(at + 1);
        private int S16(long at) => (short)U16(at);
        private long U32(long at) => (long)U16(at) << 16 | (uint)U16(at + 2);

        public void Check(IReadOnlyList<int> codepoints, int largestPixelSize)
        {
            long tag = U32(0);
            // The loader's own test of a font file: TrueType 1, 'true', 'typ1' and 'OTTO'.
            if (tag is not (0x00010000 or 0x74727565 or 0x74797031 or 0x4F54544F)) throw new Damage("it is not a TrueType or OpenType font");
            int tables = U16(4);
            for (int i = 0; i < tables; i++)
            {
                long entry = 12 + 16L * i;
                long offset = U32(entry + 8), length = U32(entry + 12);
                if (offset + length > data.Length) throw new Damage($"it is cut short (table {i} of {tables} ends at byte {offset + length} of {data.Length})");
            }
            _cmap = Find(tables, "cmap");
            _loca = Find(tables, "loca");
            _head = Find(tables, "head");
            _glyf = Find(tables, "glyf");
            _hhea = Find(tables, "hhea");
            _hmtx = Find(tables, "hmtx");
            if (_cmap == 0 || _head == 0 || _hhea == 0 || _hmtx == 0) throw new Damage("it lacks a table every font has (cmap, head, hhea or hmtx)");
            if (_glyf == 0)
            {
                if (Find(tables, "CFF ") == 0) throw new Damage("it has no outlines (neither glyf nor CFF)");
                return;
            }
            if (_loca == 0) throw new Damage("it has outlines but no loca table");
            int maxp = Find(tables, "maxp");
            _glyphs = maxp != 0 ? U16(maxp + 4) : 0xffff;

            int encodings = U16(_cmap + 2);
            for (int i = 0; i < encodings; i++)
            {
                long record = _cmap + 4 + 8L * i;
                int platform = U16(record);
                if ((platform == 3 && U16(record + 2) is 1 or 10) || platform == 0) _indexMap = (int)Math.Min(int.MaxValue, _cmap + U32(record + 4));
            }
            if (_indexMap == 0) throw new Damage("it has no Unicode character map");
            _locaFormat = U16(_head + 50);

            int height = S16(_hhea + 4) - S16(_hhea + 6);
            if (height <= 0) throw new Damage("its ascent and descent leave no height");
            int unitsPerEm = U16(_head + 18);
            double scale = (double)largestPixelSize / height;
            double mostPixels = MostEms * Math.Max(largestPixelSize, 1) * Math.Max(1.0, (double)Math.Max(unitsPerEm, height) / height);
            foreach (int codepoint in codepoints)
            {
                int glyph = GlyphIndex(codepoint);
                var (advance, _) = HorizontalMetrics(glyph);
                // Raylib sizes the space's image by its advance.
                if (codepoint == ' ' && (advance < 0 || advance * scale > mostPixels)) throw new Damage($"the space is {advance} units wide");
                int at = GlyphOffset(glyph);
                if (at < 0) continue;
                int x0 = S16(at + 2), y0 = S16(at + 4), x1 = S16(at + 6), y1 = S16(at + 8);
                if (x1 < x0 || y1 < y0 || (x1 - x0) * scale > mostPixels || (y1 - y0) * scale > mostPixels)
                    throw new Damage($"the glyph of U+{codepoint:X4} has a box of {x0},{y0} to {x1},{y1}");
                Shape(glyph, 0, (x0, y0, x1, y1), (1, 0, 0, 1, 0, 0));
            }
        }

        private int Find(int tables, string name)
        {
            for (int i = 0; i < tables; i++)
            {
                long entry = 12 + 16L * i;
                if (U8(entry) == name[0] && U8(entry + 1) == name[1] && U8(entry + 2) == name[2] && U8(entry + 3) == name[3])
                    return (int)Math.Min(int.MaxValue, U32(entry + 8));
            }
            return 0;
        }

        /// <summary>The glyph of a character, searched as the loader searches (formats 0, 4, 6, 12 and 13).</summary>
        private int GlyphIndex(int codepoint)
        {
            long map = _indexMap;
            int format = U16(map);
            switch (format)
            {
                case 0:
                    return codepoint < U16(map + 2) - 6 ? U8(map + 6 + codepoint) : 0;
                case 6:
                {
                    int first = U16(map + 6), count = U16(map + 8);
                    return codepoint >= first && codepoint < first + count ? U16(map + 10 + (codepoint - first) * 2L) : 0;
                }
                case 4:
                {
                    if (codepoint > 0xffff) return 0;
                    long segments = U16(map + 6) >> 1;
                    long searchRange = U16(map + 8) >> 1;
                    int entrySelector = U16(map + 10);
                    long rangeShift = U16(map + 12) >> 1;
                    long endCount = map + 14;
                    long search = endCount;
                    if (codepoint >= U16(search + rangeShift * 2)) search += rangeShift * 2;
                    search -= 2;
                    while (entrySelector-- > 0)
                    {
                        searchRange >>= 1;
                        if (codepoint > U16(search + searchRange * 2)) search += searchRange * 2;
                    }
                    search += 2;
                    long item = (search - endCount) >> 1;
                    int start = U16(map + 14 + segments * 2 + 2 + 2 * item);
                    int last = U16(endCount + 2 * item);
                    if (codepoint < start || codepoint > last) return 0;
                    int offset = U16(map + 14 + segments * 6 + 2 + 2 * item);
                    if (offset == 0) return (ushort)(codepoint + S16(map + 14 + segments * 4 + 2 + 2 * item));
                    return U16(offset + (codepoint - start) * 2L + map + 14 + segments * 6 + 2 + 2 * item);
                }
                case 12 or 13:
                {
                    long groups = U32(map + 12);
                    long low = 0, high = groups;
                    while (low < high)
                    {
                        long mid = low + ((high - low) >> 1);
                        long startChar = U32(map + 16 + mid * 12), endChar = U32(map + 16 + mid * 12 + 4);
                        if (codepoint < startChar) high = mid;
                        else if (codepoint > endChar) low = mid + 1;
                        else
                        {
                            long startGlyph = U32(map + 16 + mid * 12 + 8);
                            return (int)(format == 12 ? startGlyph + codepoint - startChar : startGlyph);
                        }
                    }
                    return 0;
                }
                default:
                    return 0;
            }
        }

        private (int Advance, int Bearing) HorizontalMetrics(int glyph)
        {
            int longMetrics = U16(_hhea + 34);
            if (glyph < longMetrics) return (S16(_hmtx + 4L * glyph), S16(_hmtx + 4L * glyph + 2));
            return (S16(_hmtx + 4L * (longMetrics - 1)), S16(_hmtx + 4L * longMetrics + 2L * (glyph - longMetrics)));
        }

        /// <summary>Where a glyph's outline starts, or -1 for none (a space), as the loader finds it.</summary>
        private int GlyphOffset(int glyph)
        {
            if (glyph >= _glyphs) return -1;
            if (_locaFormat >= 2) return -1;
            long first, next;
            if (_locaFormat == 0)
            {
                first = _glyf + U16(_loca + glyph * 2L) * 2L;
                next = _glyf + U16(_loca + glyph * 2L + 2) * 2L;
            }
            else
            {
                first = _glyf + U32(_loca + glyph * 4L);
                next = _glyf + U32(_loca + glyph * 4L + 4);
            }
            if (first == next) return -1;
            // The glyph header is read at once; a start past the file is damage, not a missing glyph.
            U16(first + 9);
            return (int)first;
        }

        /// <summary>Reads a glyph's outline as the loader does, checking that every point lies within the box the bitmap is cut to.</summary>
        private void Shape(int glyph, int depth, (int X0, int Y0, int X1, int Y1) box, (double A, double B, double C, double D, double E, double F) transform)
        {
            if (depth > MostNesting) throw new Damage($"glyph {glyph} is made of glyphs nested more than {MostNesting} deep (or of itself)");
            int at = GlyphOffset(glyph);
            if (at < 0) return;
            int contours = S16(at);
            if (contours > 0)
            {
                long ends = at + 10;
                int instructions = U16(ends + contours * 2L);
                long points = ends + contours * 2L + 2 + instructions;
                int count = 1 + U16(ends + contours * 2L - 2);
                var flags = new byte[count];
                int repeat = 0, flag = 0;
                for (int i = 0; i < count; i++)
                {
                    if (repeat == 0)
                    {
                        flag = U8(points++);
                        if ((flag & 8) != 0) repeat = U8(points++);
                    }
                    else repeat--;
                    flags[i] = (byte)flag;
                }
                var xs = new short[count];
                int x = 0;
                for (int i = 0; i < count; i++)
                {
                    if ((flags[i] & 2) != 0)
                    {
                        int dx = U8(points++);
                        x += (flags[i] & 16) != 0 ? dx : -dx;
                    }
                    else if ((flags[i] & 16) == 0)
                    {
                        x += S16(points);
                        points += 2;
                    }
                    xs[i] = (short)x;
                }
                int y = 0;
                for (int i = 0; i < count; i++)
                {
                    if ((flags[i] & 4) != 0)
                    {
                        int dy = U8(points++);
                        y += (flags[i] & 32) != 0 ? dy : -dy;
                    }
                    else if ((flags[i] & 32) == 0)
                    {
                        y += S16(points);
                        points += 2;
                    }
                    Inside(glyph, xs[i], (short)y, box, transform);
                }
            }
            else if (contours < 0)
            {
                long component = at + 10;
                bool more = true;
                while (more)
                {
                    int flagsHere = S16(component);
                    int part = U16(component + 2);
                    component += 4;
                    double e = 0, f = 0;
                    if ((flagsHere & 2) != 0)
                    {
                        if ((flagsHere & 1) != 0)
                        {
                            e = S16(component);
                            f = S16(component + 2);
                            component += 4;
                        }
                        else
                        {
                            e = (sbyte)U8(component);
                            f = (sbyte)U8(component + 1);
                            component += 2;
                        }
                    }
                    double a = 1, b = 0, c = 0, d = 1;
                    if ((flagsHere & (1 << 3)) != 0)
                    {
                        a = d = S16(component) / 16384.0;
                        component += 2;
                    }
                    else if ((flagsHere & (1 << 6)) != 0)
                    {
                        a = S16(component) / 16384.0;
                        d = S16(component + 2) / 16384.0;
                        component += 4;
                    }
                    else if ((flagsHere & (1 << 7)) != 0)
                    {
                        a = S16(component) / 16384.0;
                        b = S16(component + 2) / 16384.0;
                        c = S16(component + 4) / 16384.0;
                        d = S16(component + 6) / 16384.0;
                        component += 8;
                    }
                    double m = Math.Sqrt(a * a + b * b), n = Math.Sqrt(c * c + d * d);
                    // The loader's composition: the part's point (x, y) lands at (m(a x + c y + e), n(b x + d y + f)).
                    var t = transform;
                    (double A, double B, double C, double D, double E, double F) inner = (m * a, n * b, m * c, n * d, m * e, n * f);
                    var combined = (t.A * inner.A + t.C * inner.B, t.B * inner.A + t.D * inner.B, t.A * inner.C + t.C * inner.D,
                        t.B * inner.C + t.D * inner.D, t.A * inner.E + t.C * inner.F + t.E, t.B * inner.E + t.D * inner.F + t.F);
                    Shape(part, depth + 1, box, combined);
                    more = (flagsHere & (1 << 5)) != 0;
                }
            }
        }

        private static void Inside(int glyph, short x, short y, (int X0, int Y0, int X1, int Y1) box, (double A, double B, double C, double D, double E, double F) t)
        {
            // Points off the box make the rasteriser write outside its bitmap; a font tool's own rounding stays within a few units.
            const double Slack = 4;
            double px = t.A * x + t.C * y + t.E, py = t.B * x + t.D * y + t.F;
            if (px < box.X0 - Slack || px > box.X1 + Slack || py < box.Y0 - Slack || py > box.Y1 + Slack)
                throw new Damage($"glyph {glyph} has a point at {px:0},{py:0} outside its box {box.X0},{box.Y0} to {box.X1},{box.Y1}");
        }
    }
}
