#!/usr/bin/env python3
"""Writes hall/hall_lua/hall/fontmetrics.lua: the advance widths of the hall's two fonts, read from their files.

The hall lays a label out as runs of one font each (DejaVu Sans has no Chinese, Droid Sans Fallback no Latin) and
places the runs side by side, so it needs each run's width before the engine draws it. The engine sizes a font so
that ascent minus descent is the text's line height and takes each advance as the whole pixels below
advance * scale; with these numbers the hall reckons the same widths. Run it again if the fonts change.
"""
import os
import struct
import sys
from collections import Counter

LATIN = '/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf'
CHINESE = '/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf'
# Latin: printable ASCII and the symbols the hall writes; they all come from DejaVu Sans.
LATIN_CODES = list(range(32, 127)) + [0x2014, 0x2026, 0x2212, 0x2660, 0x2663, 0x2665, 0x2666]


def tables(data):
    count = struct.unpack_from('>H', data, 4)[0]
    found = {}
    for i in range(count):
        tag, _, offset, length = struct.unpack_from('>4sIII', data, 12 + 16 * i)
        found[tag.decode('latin-1')] = (offset, length)
    return found


def cmap(data, table):
    offset = table['cmap'][0]
    count = struct.unpack_from('>H', data, offset + 2)[0]
    for i in range(count):
        platform, encoding, sub = struct.unpack_from('>HHI', data, offset + 4 + 8 * i)
        at = offset + sub
        if platform == 3 and encoding == 1 and struct.unpack_from('>H', data, at)[0] == 4:
            segs = struct.unpack_from('>H', data, at + 6)[0] // 2
            ends = struct.unpack_from('>%dH' % segs, data, at + 14)
            starts = struct.unpack_from('>%dH' % segs, data, at + 16 + 2 * segs)
            deltas = struct.unpack_from('>%dh' % segs, data, at + 16 + 4 * segs)
            ranges_at = at + 16 + 6 * segs
            ranges = struct.unpack_from('>%dH' % segs, data, ranges_at)
            mapping = {}
            for s in range(segs):
                for code in range(starts[s], ends[s] + 1):
                    if code == 0xFFFF:
                        continue
                    if ranges[s] == 0:
                        glyph = (code + deltas[s]) & 0xFFFF
                    else:
                        where = ranges_at + 2 * s + ranges[s] + 2 * (code - starts[s])
                        glyph = struct.unpack_from('>H', data, where)[0]
                        if glyph:
                            glyph = (glyph + deltas[s]) & 0xFFFF
                    if glyph:
                        mapping[code] = glyph
            return mapping
    sys.exit('no Unicode BMP cmap')


def metrics(path):
    data = open(path, 'rb').read()
    table = tables(data)
    units = struct.unpack_from('>H', data, table['head'][0] + 18)[0]
    long_loca = struct.unpack_from('>h', data, table['head'][0] + 50)[0] == 1
    ascent, descent = struct.unpack_from('>hh', data, table['hhea'][0] + 4)
    long_metrics = struct.unpack_from('>H', data, table['hhea'][0] + 34)[0]
    hmtx = table['hmtx'][0]

    def advance(glyph):
        return struct.unpack_from('>H', data, hmtx + 4 * min(glyph, long_metrics - 1))[0]

    def box(glyph):
        loca = table['loca'][0]
        if long_loca:
            start, end = struct.unpack_from('>II', data, loca + 4 * glyph)
        else:
            start, end = (2 * v for v in struct.unpack_from('>HH', data, loca + 2 * glyph))
        if start == end:
            return (0, 0, 0, 0)
        return struct.unpack_from('>hhhh', data, table['glyf'][0] + start + 2)

    return units, ascent - descent, cmap(data, table), advance, box


def lua_font(path, codes):
    units, height, mapping, advance, box = metrics(path)
    widths = {code: advance(mapping.get(code, 0)) for code in (codes if codes else mapping)}
    common = Counter(widths.values()).most_common(1)[0][0]
    listed = {code: w for code, w in widths.items() if codes or w != common}
    lines = ['  height = %d, -- ascent - descent, in font units (%d an em)' % (height, units),
             '  common = %d,' % (common if not codes else advance(0)),
             '  advances = {']
    row = []
    for code in sorted(listed):
        row.append('[%d] = %d,' % (code, listed[code]))
        if len(row) == 8:
            lines.append('    ' + ' '.join(row))
            row = []
    if row:
        lines.append('    ' + ' '.join(row))
    lines.append('  },')
    return lines, box, mapping


def main():
    out = os.path.join(os.path.dirname(os.path.abspath(__file__)), 'hall', 'hall_lua', 'hall', 'fontmetrics.lua')
    latin, box, mapping = lua_font(LATIN, LATIN_CODES)
    chinese, _, _ = lua_font(CHINESE, None)
    left, right = box(mapping[ord('[')]), box(mapping[ord(']')])
    text = ['-- Advance widths of the hall\'s fonts in font units, written by samples/hall/fontmetrics.py from the font files.',
            'return {', ' latin = {'] + ['  ' + l for l in latin] + [' },', ' chinese = {'] + ['  ' + l for l in chinese] + [
        ' },',
        ' -- glyph boxes (xMin, yMin, xMax, yMax) of the brackets, which an emoji tag\'s picture replaces',
        ' bracketOpen = { %d, %d, %d, %d },' % left,
        ' bracketClose = { %d, %d, %d, %d },' % right,
        '}']
    open(out, 'w').write('\n'.join(text) + '\n')


main()
