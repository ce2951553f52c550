#!/usr/bin/env python3
"""Compares two folders of captures PNG by PNG: per image the pixels that differ and the largest
difference in any channel, then a total. Exit 0 when every image is the same, 1 when any differs or
is missing on one side, 2 on bad arguments. Reads the 8-bit PNGs the game writes with zlib alone."""
import os
import struct
import sys
import zlib

CHANNELS = {0: 1, 2: 3, 4: 2, 6: 4}  # colour type -> channels (grey, RGB, grey+alpha, RGBA)


def read_png(path):
    """(width, height, channels, raw rows still filtered) of an 8-bit, non-interlaced PNG."""
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG")
    pos, idat, header = 8, [], None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
    if header is None:
        raise ValueError("no IHDR chunk")
    width, height, depth, colour, _, _, interlace = header
    if depth != 8 or colour not in CHANNELS or interlace != 0:
        raise ValueError(f"unsupported PNG (depth {depth}, colour type {colour}, interlace {interlace})")
    return width, height, CHANNELS[colour], zlib.decompress(b"".join(idat))


def unfilter(width, height, channels, raw):
    """The image's bytes, row after row, with each row's filter undone."""
    stride = width * channels
    out = bytearray(stride * height)
    prev = bytearray(stride)
    pos = 0
    for y in range(height):
        kind = raw[pos]
        row = bytearray(raw[pos + 1:pos + 1 + stride])
        pos += 1 + stride
        if kind == 1:
            for i in range(channels, stride):
                row[i] = (row[i] + row[i - channels]) & 255
        elif kind == 2:
            row = bytearray((a + b) & 255 for a, b in zip(row, prev))
        elif kind == 3:
            for i in range(stride):
                left = row[i - channels] if i >= channels else 0
                row[i] = (row[i] + ((left + prev[i]) >> 1)) & 255
        elif kind == 4:
            for i in range(stride):
                a = row[i - channels] if i >= channels else 0
                b = prev[i]
                c = prev[i - channels] if i >= channels else 0
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                row[i] = (row[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        elif kind != 0:
            raise ValueError(f"bad filter type {kind} in row {y}")
        out[y * stride:(y + 1) * stride] = row
        prev = row
    return out


def rgba(channels, pixels):
    """Every pixel as 4 bytes, so images stored with other channel counts compare too."""
    if channels == 4:
        return pixels
    out = bytearray(len(pixels) // channels * 4)
    n = len(pixels) // channels
    for i in range(n):
        px = pixels[i * channels:(i + 1) * channels]
        grey = channels <= 2
        out[i * 4:i * 4 + 3] = bytes([px[0]] * 3) if grey else px[:3]
        out[i * 4 + 3] = px[-1] if channels in (2, 4) else 255
    return out


def compare(a_path, b_path):
    """(differing pixels, largest channel difference, total pixels) of two PNGs."""
    wa, ha, ca, ra = read_png(a_path)
    wb, hb, cb, rb = read_png(b_path)
    if (wa, ha) != (wb, hb):
        return max(wa * ha, wb * hb), 255, max(wa * ha, wb * hb)
    if ca == cb and ra == rb:
        return 0, 0, wa * ha  # the same rows under the same filters: the same pixels
    pa = rgba(ca, unfilter(wa, ha, ca, ra))
    pb = rgba(cb, unfilter(wb, hb, cb, rb))
    differing, largest = 0, 0
    for i in range(0, len(pa), 4):
        if pa[i:i + 4] != pb[i:i + 4]:
            differing += 1
            largest = max(largest, *(abs(pa[i + k] - pb[i + k]) for k in range(4)))
    return differing, largest, wa * ha


def main(argv):
    if len(argv) != 3 or not all(os.path.isdir(d) for d in argv[1:]):
        print("usage: compare-captures.sh A B   (two folders of captures)", file=sys.stderr)
        return 2
    a_dir, b_dir = argv[1], argv[2]
    names = sorted({n for d in (a_dir, b_dir) for n in os.listdir(d) if n.endswith(".png")})
    if not names:
        print("no PNG captures in either folder", file=sys.stderr)
        return 2
    width = max(len(n) for n in names)
    total_pixels = total_differing = images_differing = 0
    for name in names:
        a, b = os.path.join(a_dir, name), os.path.join(b_dir, name)
        missing = [d for d, p in ((a_dir, a), (b_dir, b)) if not os.path.exists(p)]
        if missing:
            print(f"{name:<{width}}  missing in {missing[0]}")
            images_differing += 1
            continue
        try:
            differing, largest, pixels = compare(a, b)
        except (ValueError, OSError, zlib.error) as e:
            print(f"{name:<{width}}  can't be read: {e}")
            images_differing += 1
            continue
        total_pixels += pixels
        total_differing += differing
        images_differing += differing > 0
        print(f"{name:<{width}}  {differing:>8} pixels differ  largest channel difference {largest:>3}")
    print(f"total: {len(names)} images, {images_differing} differ, {total_differing} of {total_pixels} pixels differ")
    return 1 if images_differing else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
