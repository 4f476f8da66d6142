#!/usr/bin/env python3
"""Reads the release packages as a packager's tools would, without running them:
  readback.py pe FILE.exe VERSION      GUI subsystem, an icon, a version resource naming VERSION
  readback.py plist Info.plist VERSION  a valid plist whose bundle keys name the program, icon and VERSION
  readback.py png FILE.png              a real picture of the game: portrait, many colours, not one flat fill
"""
import plistlib
import struct
import sys
import zlib


def fail(message):
    print(f"inspect: {message}", file=sys.stderr)
    sys.exit(1)


def check_pe(path, version):
    data = open(path, "rb").read()
    if data[:2] != b"MZ":
        fail(f"{path} is not a PE file")
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        fail(f"{path} has no PE header")
    sections = struct.unpack_from("<H", data, pe + 6)[0]
    optional_size = struct.unpack_from("<H", data, pe + 20)[0]
    opt = pe + 24
    magic = struct.unpack_from("<H", data, opt)[0]
    subsystem = struct.unpack_from("<H", data, opt + 68)[0]
    if subsystem != 2:
        fail(f"{path}: subsystem {subsystem}, not 2 (Windows GUI): a console window would open")
    dirs = opt + (112 if magic == 0x20B else 96)
    rsrc_rva, rsrc_size = struct.unpack_from("<II", data, dirs + 2 * 8)
    if rsrc_rva == 0:
        fail(f"{path} has no resources")
    table = opt + optional_size
    base = None
    for i in range(sections):
        s = table + 40 * i
        vsize, va, raw_size, raw_ptr = struct.unpack_from("<IIII", data, s + 8)
        if va <= rsrc_rva < va + max(vsize, raw_size):
            base = (raw_ptr, va)
    if base is None:
        fail(f"{path}: the resource section is not in the file")
    raw_ptr, va = base

    def at(rva):
        return raw_ptr + rva - va

    root = at(rsrc_rva)

    def entries(offset):
        named, ids = struct.unpack_from("<HH", data, offset + 12)
        for i in range(named + ids):
            name, target = struct.unpack_from("<II", data, offset + 16 + 8 * i)
            yield name, target

    def leaves(target):
        if target & 0x80000000:
            for _, t in entries(root + (target & 0x7FFFFFFF)):
                yield from leaves(t)
        else:
            rva, size = struct.unpack_from("<II", data, root + target)
            yield data[at(rva):at(rva) + size]

    kinds = {name: list(leaves(target)) for name, target in entries(root) if not name & 0x80000000}
    if 3 not in kinds or 14 not in kinds:
        fail(f"{path} has no icon resource")
    icon = max(kinds[3], key=len)
    if not icon.startswith(b"\x89PNG") and len(icon) < 1000:
        fail(f"{path}: the icon resource is not a picture")
    if 16 not in kinds:
        fail(f"{path} has no version resource")
    text = kinds[16][0].decode("utf-16-le", errors="replace")
    fields = {}
    for key in ("ProductVersion", "FileVersion", "ProductName", "CompanyName", "LegalCopyright"):
        i = text.find(key)
        if i >= 0:
            rest = text[i + len(key):].lstrip("\0")
            fields[key] = rest.split("\0", 1)[0]
    if not fields.get("ProductVersion", "").startswith(version):
        fail(f"{path}: version resource says ProductVersion {fields.get('ProductVersion')!r}, not {version}")
    if fields.get("ProductName") != "Kadro":
        fail(f"{path}: version resource names product {fields.get('ProductName')!r}")
    print(f"{path}: GUI subsystem, icon {len(icon)} bytes, version {fields['ProductVersion']}, file version {fields.get('FileVersion')}")


def check_plist(path, version):
    with open(path, "rb") as f:
        plist = plistlib.load(f)
    want = {"CFBundleExecutable": "Kadro", "CFBundleIconFile": "kadro.icns", "CFBundlePackageType": "APPL",
            "CFBundleIdentifier": "game.kadro.Kadro", "CFBundleShortVersionString": version}
    for key, value in want.items():
        if plist.get(key) != value:
            fail(f"{path}: {key} is {plist.get(key)!r}, not {value!r}")
    print(f"{path}: bundle {plist['CFBundleIdentifier']} {plist['CFBundleShortVersionString']}")


def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        fail(f"{path} is not a PNG")
    pos, idat, header = 8, b"", None
    while pos < len(data):
        length, kind = struct.unpack_from(">I4s", data, pos)
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    width, height, depth, colour = header[:4]
    channels = {2: 3, 6: 4}.get(colour)
    if depth != 8 or channels is None:
        fail(f"{path}: a {depth}-bit colour type {colour} PNG is not what the game writes")
    raw = zlib.decompress(idat)
    stride = width * channels
    rows, prev, pos = [], bytearray(stride), 0
    for _ in range(height):
        kind, line = raw[pos], bytearray(raw[pos + 1:pos + 1 + stride])
        pos += 1 + stride
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b = prev[i]
            c = prev[i - channels] if i >= channels else 0
            if kind == 1:
                line[i] = (line[i] + a) & 255
            elif kind == 2:
                line[i] = (line[i] + b) & 255
            elif kind == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return width, height, channels, rows


def check_png(path):
    width, height, channels, rows = read_png(path)
    if not (height > width >= 180):
        fail(f"{path}: {width}x{height} is not the portrait window")
    colours = set()
    for y in range(height * 30 // 100, height * 65 // 100, 3):
        row = rows[y]
        for x in range(width // 10, width * 9 // 10, 3):
            colours.add(row[x * channels:x * channels + 3])
    if len(colours) < 20:
        fail(f"{path}: the board area has only {len(colours)} colours")
    print(f"{path}: {width}x{height}, {len(colours)} colours over the board")


if __name__ == "__main__":
    if len(sys.argv) < 3:
        fail(__doc__)
    what = sys.argv[1]
    if what == "pe" and len(sys.argv) == 4:
        check_pe(sys.argv[2], sys.argv[3])
    elif what == "plist" and len(sys.argv) == 4:
        check_plist(sys.argv[2], sys.argv[3])
    elif what == "png" and len(sys.argv) == 3:
        check_png(sys.argv[2])
    else:
        fail(__doc__)
