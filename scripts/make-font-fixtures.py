#!/usr/bin/env python3
"""Writes the font fixtures of the desktop tests: a two-face TrueType collection and one face of it alone.

    python3 scripts/make-font-fixtures.py [FOLDER]    (default: tests/MeritPk.Desktop.Tests/Fixtures/Fonts)

Each glyph is one block, so a test can tell from the ink which glyph was drawn. The faces map 功 and 德
to different blocks: in "Merit Fixture Han" (Regular) 功 is the left block and 德 the right one, in
"Merit Fixture Latin" the other way round, and in the bold face of "Merit Fixture Han", which comes before
the regular one as in many collections, both are full blocks; so drawing with the wrong face shows. 'A' is
a full block in all. The faces share their glyph tables, as the faces of a real collection do.
"""
import os
import struct
import sys

UNITS = 1000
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


def directory(tables, offsets):
    """An sfnt header and table records for tables (tag -> bytes) placed at offsets (tag -> offset)."""
    tags = sorted(tables)
    count = len(tags)
    power = 1 << (count.bit_length() - 1)
    out = struct.pack(">IHHHH", 0x00010000, count, power * 16, power.bit_length() - 1, count * 16 - power * 16)
    for tag in tags:
        out += struct.pack(">4sIII", tag, checksum(tables[tag]), offsets[tag], len(tables[tag]))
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


def single(index):
    family, style, mapping = FACES[index]
    tables = {**shared_tables(), b"cmap": cmap(mapping), b"name": name(family, style)}
    offsets, data = layout(sorted(tables.items()), 12 + 16 * len(tables))
    return directory(tables, offsets) + data


def main():
    folder = sys.argv[1] if len(sys.argv) > 1 else os.path.join(
        os.path.dirname(os.path.abspath(__file__)), "..", "tests", "MeritPk.Desktop.Tests", "Fixtures", "Fonts")
    os.makedirs(folder, exist_ok=True)
    for file, data in (("pair.ttc", collection()), ("han.ttf", single(HAN_REGULAR))):
        with open(os.path.join(folder, file), "wb") as out:
            out.write(data)
        print(f"{file}: {len(data)} bytes")


if __name__ == "__main__":
    main()
