"""Helpers of package.sh.
  archive.py tar  OUT.tar.gz DIR NAME...   NAME... (inside DIR) into a gzipped tar
  archive.py zip  OUT.zip    DIR NAME...   the same into a zip that keeps the executable bits
  archive.py minos FILE.dylib              the oldest macOS a Mach-O library says it runs on
Written in Python so the archives are the same from any machine that builds them (no zip tool
needed), with the Unix modes a player's unpacker gives back."""
import os
import stat
import struct
import sys
import tarfile
import zipfile


def walk(base, names):
    for name in names:
        top = os.path.join(base, name)
        if os.path.isfile(top):
            yield top, name
            continue
        for root, dirs, files in os.walk(top):
            dirs.sort()
            for f in sorted(files):
                path = os.path.join(root, f)
                yield path, os.path.relpath(path, base)


def make_tar(out, base, names):
    def clean(info):
        info.uid = info.gid = 0
        info.uname = info.gname = ""
        return info
    with tarfile.open(out, "w:gz", compresslevel=9) as tar:
        for name in names:
            tar.add(os.path.join(base, name), arcname=name, filter=clean)


def make_zip(out, base, names):
    with zipfile.ZipFile(out, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
        for path, arc in walk(base, names):
            info = zipfile.ZipInfo.from_file(path, arc)
            mode = os.stat(path).st_mode
            info.external_attr = ((stat.S_IFREG | (0o755 if mode & stat.S_IXUSR else 0o644)) << 16)
            info.create_system = 3  # Unix, so the modes above are read back
            info.compress_type = zipfile.ZIP_DEFLATED
            with open(path, "rb") as f:
                z.writestr(info, f.read(), compresslevel=9)


def minos(path):
    """LC_BUILD_VERSION's minimum OS of a thin 64-bit Mach-O file, as 'major.minor'."""
    with open(path, "rb") as f:
        data = f.read(65536)
    magic, _, _, _, ncmds, _, _, _ = struct.unpack_from("<IiiIIIII", data, 0)
    if magic != 0xFEEDFACF:
        raise SystemExit(f"{path}: not a 64-bit Mach-O file")
    at = 32
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, at)
        if cmd == 0x32:  # LC_BUILD_VERSION: platform, minos, sdk
            v = struct.unpack_from("<I", data, at + 12)[0]
            return f"{v >> 16}.{(v >> 8) & 0xFF}"
        if cmd == 0x24:  # LC_VERSION_MIN_MACOSX: version, sdk
            v = struct.unpack_from("<I", data, at + 8)[0]
            return f"{v >> 16}.{(v >> 8) & 0xFF}"
        at += size
    raise SystemExit(f"{path}: no minimum system version")


if __name__ == "__main__":
    what = sys.argv[1]
    if what == "tar":
        make_tar(sys.argv[2], sys.argv[3], sys.argv[4:])
    elif what == "zip":
        make_zip(sys.argv[2], sys.argv[3], sys.argv[4:])
    elif what == "minos":
        print(minos(sys.argv[2]))
    else:
        raise SystemExit(f"unknown command {what}")
