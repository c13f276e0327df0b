"""Wraps PNG pictures into a macOS .icns icon: icns.py OUT.icns 256.png [512.png ...]."""
import struct
import sys

# The icon kinds that hold a PNG, by width.
KINDS = {128: b"ic07", 256: b"ic08", 512: b"ic09", 1024: b"ic10"}


def png_width(data: bytes) -> int:
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise SystemExit("not a PNG")
    return struct.unpack(">I", data[16:20])[0]


def main() -> None:
    out, pngs = sys.argv[1], sys.argv[2:]
    body = b""
    for path in pngs:
        data = open(path, "rb").read()
        kind = KINDS.get(png_width(data))
        if kind is None:
            raise SystemExit(f"{path}: width must be one of {sorted(KINDS)}")
        body += kind + struct.pack(">I", len(data) + 8) + data
    open(out, "wb").write(b"icns" + struct.pack(">I", len(body) + 8) + body)


main()
