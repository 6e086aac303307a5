#!/usr/bin/env python3
"""Fails unless the PNG exists and is not nearly one flat colour (a blank or broken frame)."""
import struct, sys, zlib

def read_png(path):
    with open(path, 'rb') as f:
        data = f.read()
    if data[:8] != b'\x89PNG\r\n\x1a\n':
        raise ValueError('not a PNG')
    pos, idat, w, h, ctype = 8, b'', 0, 0, 0
    while pos < len(data):
        n, kind = struct.unpack('>I4s', data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + n]
        if kind == b'IHDR':
            w, h, depth, ctype = struct.unpack('>IIBB', body[:10])
            if depth != 8:
                raise ValueError('unexpected bit depth')
        elif kind == b'IDAT':
            idat += body
        pos += 12 + n
    bpp = {2: 3, 6: 4, 0: 1, 4: 2}[ctype]
    raw = zlib.decompress(idat)
    stride = w * bpp
    rows, prev = [], bytearray(stride)
    for y in range(h):
        ft = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            if ft == 1: line[i] = (line[i] + a) & 255
            elif ft == 2: line[i] = (line[i] + b) & 255
            elif ft == 3: line[i] = (line[i] + (a + b) // 2) & 255
            elif ft == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        prev = line
    return w, h, bpp, rows

def main(path):
    w, h, bpp, rows = read_png(path)
    lum = []
    for y in range(0, h, 4):
        row = rows[y]
        for x in range(0, w, 4):
            i = x * bpp
            lum.append(row[i] if bpp < 3 else (row[i] * 3 + row[i + 1] * 6 + row[i + 2]) // 10)
    mean = sum(lum) / len(lum)
    var = sum((v - mean) ** 2 for v in lum) / len(lum)
    if var < 4.0:
        print(f'{path}: near-uniform image (variance {var:.2f})')
        return 1
    return 0

if __name__ == '__main__':
    try:
        sys.exit(main(sys.argv[1]))
    except Exception as e:  # missing or damaged file
        print(f'{sys.argv[1]}: {e}')
        sys.exit(1)
