#!/usr/bin/env python3
"""Checks of unpacked release packages that need a parser: the Windows executable's header and icon, the macOS
bundle, the notices, and the size of a build against the same build untrimmed. One line per finding; exit 1 on
the first fault. Used by publish.sh; plain python3, nothing to install."""
import os
import plistlib
import struct
import sys

RT_ICON, RT_GROUP_ICON = 3, 14
GUI_SUBSYSTEM = 2


def fail(message):
    print("publish: " + message, file=sys.stderr)
    sys.exit(1)


def pe(path):
    """The subsystem and icon resources of a PE32+ executable."""
    d = open(path, "rb").read()
    if d[:2] != b"MZ":
        fail(f"{path} is not a Windows executable (no MZ header)")
    at = struct.unpack_from("<I", d, 0x3C)[0]
    if d[at:at + 4] != b"PE\0\0":
        fail(f"{path} has no PE signature")
    machine, sections, _, _, _, opt_size, _ = struct.unpack_from("<HHIIIHH", d, at + 4)
    opt = at + 24
    if struct.unpack_from("<H", d, opt)[0] != 0x20B:
        fail(f"{path} is not a 64-bit (PE32+) executable")
    subsystem = struct.unpack_from("<H", d, opt + 68)[0]
    res_rva, res_size = struct.unpack_from("<II", d, opt + 112 + 2 * 8)
    table = opt + opt_size
    spans = []
    for i in range(sections):
        s = table + 40 * i
        vsize, vaddr, raw_size, raw_ptr = struct.unpack_from("<IIII", d, s + 8)
        spans.append((vaddr, max(vsize, raw_size), raw_ptr))

    def offset(rva):
        for vaddr, size, raw in spans:
            if vaddr <= rva < vaddr + size:
                return raw + rva - vaddr
        fail(f"{path}: address {rva:#x} is in no section")

    if subsystem != GUI_SUBSYSTEM:
        fail(f"{path}: subsystem {subsystem}, not the GUI subsystem ({GUI_SUBSYSTEM}); a console would open beside the game")
    if res_rva == 0 or res_size == 0:
        fail(f"{path} has no resources, so no icon")
    root = offset(res_rva)

    def entries(directory):
        named, ids = struct.unpack_from("<HH", d, directory + 12)
        for k in range(named + ids):
            name, target = struct.unpack_from("<II", d, directory + 16 + 8 * k)
            yield name, target

    types = dict(entries(root))
    if RT_ICON not in types or RT_GROUP_ICON not in types:
        fail(f"{path} holds no icon resource (resource types {sorted(t for t in types if t < 0x80000000)})")
    # Group icon: type directory -> name -> language -> data entry, whose data begins with the icon count.
    node = root + (types[RT_GROUP_ICON] & 0x7FFFFFFF)
    for _ in range(2):
        _, target = next(entries(node))
        node = root + (target & 0x7FFFFFFF)
    data_rva = struct.unpack_from("<I", d, node)[0]
    count = struct.unpack_from("<H", d, offset(data_rva) + 4)[0]
    if count == 0:
        fail(f"{path}: the icon group is empty")
    print(f"publish: {os.path.basename(path)}: machine {machine:#x}, GUI subsystem, icon resource with {count} sizes")


def bundle(app, version):
    """The macOS app bundle: its Info.plist, the executable it names (with its run bit and signature) and the icon."""
    contents = os.path.join(app, "Contents")
    try:
        with open(os.path.join(contents, "Info.plist"), "rb") as f:
            info = plistlib.load(f)
    except (OSError, plistlib.InvalidFileException) as e:
        fail(f"{app}: no Info.plist that parses ({e})")
    for key in ("CFBundleName", "CFBundleIdentifier", "CFBundleExecutable", "CFBundleIconFile", "CFBundleShortVersionString"):
        if not info.get(key):
            fail(f"{app}: Info.plist has no {key}")
    if info["CFBundleShortVersionString"] != version:
        fail(f"{app}: Info.plist says version {info['CFBundleShortVersionString']}, the build is {version}")
    exe = os.path.join(contents, "MacOS", info["CFBundleExecutable"])
    if not os.path.isfile(exe):
        fail(f"{app}: the executable {info['CFBundleExecutable']} named by Info.plist is not in Contents/MacOS")
    if not os.stat(exe).st_mode & 0o111:
        fail(f"{app}: {info['CFBundleExecutable']} has lost its run bit")
    d = open(exe, "rb").read()
    magic, cpu, _, _, ncmds = struct.unpack_from("<IiiII", d, 0)
    if magic != 0xFEEDFACF or cpu != 0x0100000C:
        fail(f"{app}: {info['CFBundleExecutable']} is not a 64-bit ARM Mach-O program")
    at, signed = 32, False
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", d, at)
        signed |= cmd == 0x1D  # LC_CODE_SIGNATURE: Apple silicon runs nothing unsigned
        at += size
    if not signed:
        fail(f"{app}: {info['CFBundleExecutable']} carries no code signature; Apple silicon would refuse it")
    icon = os.path.join(contents, "Resources", info["CFBundleIconFile"])
    if not os.path.isfile(icon) or open(icon, "rb").read(4) != b"icns":
        fail(f"{app}: the icon {info['CFBundleIconFile']} is missing or not an icns file")
    if not os.path.isfile(os.path.join(contents, "MacOS", "libraylib.dylib")):
        fail(f"{app}: no libraylib.dylib beside the executable")
    print(f"publish: {os.path.basename(app)}: Info.plist parses ({info['CFBundleIdentifier']} {version}), "
          f"{info['CFBundleExecutable']} is there with its run bit and signature, icon {info['CFBundleIconFile']}")


NOTICE_NAMES = ("raylib", "Raylib-cs", "Jitter2", ".NET")


def notices(folder):
    """LICENSE.txt and THIRD-PARTY-NOTICES.txt at the top of the package, naming what it ships."""
    for name in ("LICENSE.txt", "THIRD-PARTY-NOTICES.txt"):
        if not os.path.isfile(os.path.join(folder, name)):
            fail(f"{os.path.basename(folder)} has no {name}")
    text = open(os.path.join(folder, "THIRD-PARTY-NOTICES.txt"), encoding="utf-8").read()
    missing = [n for n in NOTICE_NAMES if n not in text]
    if missing:
        fail(f"{os.path.basename(folder)}: THIRD-PARTY-NOTICES.txt does not name {', '.join(missing)}")


def files(folder):
    return {f: os.path.getsize(os.path.join(folder, f)) for f in os.listdir(folder) if os.path.isfile(os.path.join(folder, f))}


def sizes(label, folder, packlib):
    """The build's size, and the same build untrimmed: every runtime assembly as the runtime pack has it (an untrimmed
    publish copies them as they are), in place of the trimmed ones and the ones the trimmer left out."""
    built = files(folder)
    line = f"publish: {label}: {sum(built.values()) / 1e6:.1f} MB in {len(built)} files"
    if packlib and os.path.isdir(packlib):
        pack = {f: s for f, s in files(packlib).items() if not f.endswith(".json")}
        before = sum(s for f, s in built.items() if f not in pack) + sum(pack.values())
        count = len([f for f in built if f not in pack]) + len(pack)
        line += f" (untrimmed: {before / 1e6:.1f} MB in {count} files)"
    else:
        line += " (the runtime pack is not in the NuGet folder here, so no untrimmed figure)"
    print(line)


if __name__ == "__main__":
    what, args = sys.argv[1], sys.argv[2:]
    {"pe": pe, "bundle": bundle, "notices": notices, "sizes": sizes}[what](*args)
