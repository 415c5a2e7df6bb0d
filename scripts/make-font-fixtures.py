#!/usr/bin/env python3
"""Writes the font fixtures of the desktop tests: a two-face TrueType collection, one face of it alone, the
same glyphs as a CFF (.otf) font, and damaged or crafted fonts in broken/ that the game must refuse.

    python3 scripts/make-font-fixtures.py [FOLDER]    (default: tests/MeritPk.Desktop.Tests/Fixtures/Fonts)

Each glyph is one block, so a test can tell from the ink which glyph was drawn. The faces map 功 and 德
to different blocks: in "Merit Fixture Han" (Regular) 功 is the left block and 德 the right one, in
"Merit Fixture Latin" the other way round, and in the bold face of "Merit Fixture Han", which comes before
the regular one as in many collections, both are full blocks; so drawing with the wrong face shows. 'A' is
a full block in all. The faces share their glyph tables, as the faces of a real collection do.

Each file in broken/ is han.ttf or cff.otf with one fault, named after it: tables that overlap or point
elsewhere, absurd counts, offsets past their table. They are small; what they would make a careless reader
allocate or read is not.
"""
import os
import struct
import sys

UNITS = 1000
TRUETYPE, CFF = 0x00010000, 0x4F54544F  # "OTTO"
# Glyph boxes: (x0, y0, x1, y1); glyph 0 is the empty .notdef.
GLYPHS = [None, (50, 0, 450, 700), (550, 0, 950, 700), (50, 0, 950, 700)]
LEFT, RIGHT, FULL = 1, 2, 3
# (family, subfamily, code point -> glyph)
FACES = [
    ("Merit Fixture Latin", "Regular", {ord("功"): RIGHT, ord("德"): LEFT, ord("A"): FULL}),
    ("Merit Fixture Han", "Bold", {ord("功"): FULL, ord("德"): FULL, ord("A"): FULL}),
    ("Merit Fixture Han", "Regular", {ord("功"): LEFT, ord("德"): RIGHT, ord("A"): FULL}),
]
HAN_REGULAR = 2


def glyph(box):
    if box is None:
        return b""
    x0, y0, x1, y1 = box
    points = [(x0, y0), (x0, y1), (x1, y1), (x1, y0)]
    data = struct.pack(">hhhhhH", 1, x0, y0, x1, y1, len(points) - 1) + struct.pack(">H", 0)
    data += bytes([0x01] * len(points))  # on-curve, two-byte deltas
    xs, ys, px, py = b"", b"", 0, 0
    for x, y in points:
        xs += struct.pack(">h", x - px)
        ys += struct.pack(">h", y - py)
        px, py = x, y
    data += xs + ys
    return data + b"\0" * (-len(data) % 4)


def shared_tables():
    glyf, loca = b"", b""
    for box in GLYPHS:
        loca += struct.pack(">I", len(glyf))
        glyf += glyph(box)
    loca += struct.pack(">I", len(glyf))
    count = len(GLYPHS)
    head = struct.pack(">IIIIHHqqhhhhHHhhh", 0x00010000, 0x00010000, 0, 0x5F0F3CF5, 0x000B, UNITS,
                       0, 0, 0, 0, UNITS, UNITS, 0, 8, 2, 1, 0)
    hhea = struct.pack(">IhhhHhhhhhh4hhH", 0x00010000, 800, -200, 0, UNITS, 0, 0, UNITS, 1, 0, 0,
                       0, 0, 0, 0, 0, count)
    hmtx = b"".join(struct.pack(">Hh", UNITS, box[0] if box else 0) for box in GLYPHS)
    maxp = struct.pack(">IH13H", 0x00010000, count, 4, 1, 0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0)
    post = struct.pack(">IIhhIIIII", 0x00030000, 0, -100, 50, 0, 0, 0, 0, 0)
    return {b"glyf": glyf, b"head": head, b"hhea": hhea, b"hmtx": hmtx, b"loca": loca, b"maxp": maxp, b"post": post}


def cmap(mapping):
    groups = sorted(mapping.items())
    sub = struct.pack(">HHIII", 12, 0, 16 + 12 * len(groups), 0, len(groups))
    sub += b"".join(struct.pack(">III", c, c, g) for c, g in groups)
    return struct.pack(">HHHHI", 0, 1, 3, 10, 12) + sub


def name(family, style):
    strings = [(1, family), (2, style), (4, family if style == "Regular" else f"{family} {style}")]
    storage, records = b"", b""
    for name_id, text in strings:
        data = text.encode("utf-16-be")
        records += struct.pack(">HHHHHH", 3, 1, 0x409, name_id, len(data), len(storage))
        storage += data
    return struct.pack(">HHH", 0, len(strings), 6 + len(records)) + records + storage


def checksum(data):
    data += b"\0" * (-len(data) % 4)
    return sum(struct.unpack(">%dI" % (len(data) // 4), data)) & 0xFFFFFFFF


def directory(tables, offsets, version=TRUETYPE, records=None):
    """An sfnt header and table records for tables (tag -> bytes) placed at offsets (tag -> offset).

    records, if given, replaces the records' (offset, length) by tag, and may add tables of its own."""
    records = {**{tag: (offsets[tag], len(tables[tag])) for tag in tables}, **(records or {})}
    tags = sorted(records)
    count = len(tags)
    power = 1 << (count.bit_length() - 1)
    out = struct.pack(">IHHHH", version, count, power * 16, power.bit_length() - 1, count * 16 - power * 16)
    for tag in tags:
        offset, length = records[tag]
        out += struct.pack(">4sIII", tag, checksum(tables[tag]) if tag in tables else 0, offset, length)
    return out


def layout(blobs, start):
    """Offsets for blobs laid out one after another, 4-byte aligned, from start; and the bytes."""
    offsets, data = {}, b""
    for key, blob in blobs:
        offsets[key] = start + len(data)
        data += blob + b"\0" * (-len(blob) % 4)
    return offsets, data


def collection():
    shared = shared_tables()
    faces = [{**shared, b"cmap": cmap(m), b"name": name(n, style)} for n, style, m in FACES]
    directory_size = 12 + 16 * len(faces[0])
    header_size = 12 + 4 * len(faces)
    start = header_size + directory_size * len(faces)
    blobs = [(tag, data) for tag, data in sorted(shared.items())]
    blobs += [((i, tag), face[tag]) for i, face in enumerate(faces) for tag in (b"cmap", b"name")]
    offsets, data = layout(blobs, start)
    out = struct.pack(">4sII", b"ttcf", 0x00010000, len(faces))
    out += b"".join(struct.pack(">I", header_size + directory_size * i) for i in range(len(faces)))
    for i, face in enumerate(faces):
        out += directory(face, {tag: offsets.get((i, tag), offsets.get(tag)) for tag in face})
    return out + data


def han_tables():
    family, style, mapping = FACES[HAN_REGULAR]
    return {**shared_tables(), b"cmap": cmap(mapping), b"name": name(family, style)}


def font(tables, version=TRUETYPE, records=None):
    """A single font of tables; records(offsets, end) gives directory records to put in place of the true ones."""
    count = len(set(tables) | set(records({}, 0) if records else ()))
    offsets, data = layout(sorted(tables.items()), 12 + 16 * count)
    return directory(tables, offsets, version, records(offsets, 12 + 16 * count + len(data)) if records else None) + data


def cff_number(value):
    return struct.pack(">Bh", 28, value)


def cff_index(items):
    offsets, data = [1], b""
    for item in items:
        data += item
        offsets.append(1 + len(data))
    return struct.pack(">HB", len(items), 4) + b"".join(struct.pack(">I", o) for o in offsets) + data if items else b"\0\0"


def cff_charstring(box):
    if box is None:
        return b"\x0e"  # endchar
    x0, y0, x1, y1 = box
    moves = [(x0, y0, 21), (x1 - x0, 0, 5), (0, y1 - y0, 5), (x0 - x1, 0, 5)]  # rmoveto, then rlineto
    return b"".join(cff_number(dx) + cff_number(dy) + bytes([op]) for dx, dy, op in moves) + b"\x0e"


def subroutine_bomb():
    """Local subroutines each calling the next 50 times, ten deep: 'A' calls the first."""
    call = lambda i: bytes([i - 107 + 139, 0x0A])  # callsubr, its number less the bias of a small index
    return [call(i + 1) * 50 + b"\x0b" for i in range(9)] + [b"\x0b"], call(0) + b"\x0e"


def cff_table(charstrings_at=None, charstrings_end=None, bomb=False):
    """A CFF table of the fixture's glyphs; the arguments move the CharStrings offset or the index's last
    offset, or make 'A' a subroutine bomb."""
    header, names, strings, subrs = bytes([1, 0, 4, 4]), cff_index([b"MeritFixtureCff"]), cff_index([]), cff_index([])
    private = cff_number(0) + bytes([21])  # nominalWidthX 0
    glyphs, local = [cff_charstring(box) for box in GLYPHS], b""
    if bomb:
        subroutines, glyphs[FULL] = subroutine_bomb()
        private += struct.pack(">Bi", 29, len(private) + 6) + bytes([19])  # Subrs, just after the dictionary
        local = cff_index(subroutines)
    charstrings = cff_index(glyphs)
    if charstrings_end is not None:
        last = 3 + 4 * len(GLYPHS)
        charstrings = charstrings[:last] + struct.pack(">I", charstrings_end) + charstrings[last + 4:]
    # Top DICT: CharStrings (17) and Private (18) with 5-byte numbers, so its size is known before the offsets.
    dict_size = (5 + 1) + (5 + 5 + 1)
    start = len(header) + len(names) + len(cff_index([b"x" * dict_size])) + len(strings) + len(subrs)
    at = start if charstrings_at is None else charstrings_at
    five = lambda v: struct.pack(">Bi", 29, v)
    top = five(at) + bytes([17]) + five(len(private)) + five(start + len(charstrings)) + bytes([18])
    return header + names + cff_index([top]) + strings + subrs + charstrings + private + local


def cff_tables(**moved):
    tables = han_tables()
    del tables[b"glyf"], tables[b"loca"]
    tables[b"maxp"] = struct.pack(">IH", 0x00005000, len(GLYPHS))
    tables[b"CFF "] = cff_table(**moved)
    return tables


def replaced(tables, tag, data):
    return {**tables, tag: data}


def patched(data, at, fmt, *values):
    return data[:at] + struct.pack(fmt, *values) + data[at + struct.calcsize(fmt):]


def kern(pairs, claimed):
    table = struct.pack(">HHHHHHHH", 0, 1, 0, 14 + 6 * len(pairs), 1, claimed, 6, 0) + struct.pack(">H", 0)
    return table + b"".join(struct.pack(">HHh", a, b, v) for a, b, v in pairs)


def composite(of):
    """A composite glyph of glyph of, placed where it is."""
    return struct.pack(">hhhhh", -1, 0, 0, UNITS, UNITS) + struct.pack(">HHhh", 0x0002 | 0x0001, of, 0, 0)


def with_glyph(tables, index, data):
    """The TrueType tables with glyph index replaced by data."""
    glyphs = [glyph(box) for box in GLYPHS]
    glyphs[index] = data
    return with_glyphs(tables, glyphs)


def with_glyphs(tables, glyphs):
    """The TrueType tables with these glyphs (bytes each), their metrics and count."""
    glyf, loca = b"", b""
    for g in glyphs:
        loca += struct.pack(">I", len(glyf))
        glyf += g + b"\0" * (-len(g) % 4)
    count = len(glyphs)
    return {**tables, b"glyf": glyf, b"loca": loca + struct.pack(">I", len(glyf)),
            b"hmtx": struct.pack(">Hh", UNITS, 0) * count, b"maxp": patched(tables[b"maxp"], 4, ">H", count),
            b"hhea": patched(tables[b"hhea"], 34, ">H", count)}


def overlapping_collection():
    """One face whose directory adds 150 tables, each over all the others' bytes."""
    tables = han_tables()
    extra = [b"x%03d" % i for i in range(150)]
    first = lambda offsets: min(offsets.values(), default=0)
    face = font(tables, records=lambda offsets, end: {tag: (first(offsets), end - first(offsets)) for tag in extra})
    return struct.pack(">4sII", b"ttcf", 0x00010000, 1) + struct.pack(">I", 16) + face[:12] + shift(face, 16)


def shift(face, by):
    """The records and tables of a single font moved by bytes, as in a collection's file."""
    count = struct.unpack(">H", face[4:6])[0]
    out = b""
    for i in range(count):
        tag, check, offset, length = struct.unpack(">4sIII", face[12 + 16 * i:28 + 16 * i])
        out += struct.pack(">4sIII", tag, check, offset + by, length)
    return out + face[12 + 16 * count:]


def broken_fonts():
    han, cff = han_tables(), cff_tables()
    maxp = han[b"maxp"]
    moved = lambda tag, to: lambda offsets, end: {tag: (offsets[to], len(han[tag]))} if offsets else {}
    return {
        "overlapping-tables.ttc": overlapping_collection(),
        "moved-loca.ttf": font(han, records=moved(b"loca", b"name")),
        "moved-glyf.ttf": font(han, records=moved(b"glyf", b"cmap")),
        "loca-past-glyf.ttf": font(replaced(han, b"loca", patched(han[b"loca"], 8, ">I", 0x00FFFFF0))),
        "many-glyphs.ttf": font(replaced(han, b"maxp", patched(maxp, 4, ">H", 0xFFFF))),
        "many-metrics.ttf": font(replaced(han, b"hhea", patched(han[b"hhea"], 34, ">H", 0xFFFF))),
        "many-groups.ttf": font(replaced(han, b"cmap", patched(han[b"cmap"], 12 + 12, ">I", 0x10000000))),
        "glyph-past-count.ttf": font(replaced(han, b"cmap", patched(han[b"cmap"], 12 + 16 + 8, ">I", 60000))),
        "many-pairs.ttf": font(replaced(han, b"kern", kern([(1, 2, -50)], 0xFFFF))),
        "self-composite.ttf": font(with_glyph(han, 3, composite(3))),
        "many-points.ttf": font(with_glyph(han, 3, patched(glyph(GLYPHS[3]), 10, ">H", 60000))),
        # Each glyph after the fixture's own is made of the one before it, or of the one after it: forty deep.
        "deep-composites.ttf": font(with_glyphs(han, [glyph(box) for box in GLYPHS] + [composite(i) for i in range(3, 43)])),
        "deep-composites-onwards.ttf": font(with_glyphs(
            han, [glyph(box) for box in GLYPHS[:3]] + [composite(i) for i in range(4, 44)] + [glyph(GLYPHS[3])])),
        "cff-moved-charstrings.otf": font(cff_tables(charstrings_at=0x00FFFFFF), CFF),
        "cff-long-charstrings.otf": font(cff_tables(charstrings_end=0x00FFFFFF), CFF),
        "cff-cut.otf": font(replaced(cff, b"CFF ", cff[b"CFF "][:30]), CFF),
        "cff-subroutine-bomb.otf": font(cff_tables(bomb=True), CFF),
    }


def main():
    folder = sys.argv[1] if len(sys.argv) > 1 else os.path.join(
        os.path.dirname(os.path.abspath(__file__)), "..", "tests", "MeritPk.Desktop.Tests", "Fixtures", "Fonts")
    os.makedirs(folder, exist_ok=True)
    fonts = {"pair.ttc": collection(), "han.ttf": font(han_tables()), "cff.otf": font(cff_tables(), CFF)}
    fonts.update({os.path.join("broken", file): data for file, data in broken_fonts().items()})
    os.makedirs(os.path.join(folder, "broken"), exist_ok=True)
    for file, data in fonts.items():
        with open(os.path.join(folder, file), "wb") as out:
            out.write(data)
        print(f"{file}: {len(data)} bytes")


if __name__ == "__main__":
    main()
