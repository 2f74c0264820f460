"""Checks the release archives in DIST for VERSION: each holds its executable and raylib's native library, built
for its own system and processor, plus the assets and the papers; SHA256SUMS matches the files."""
import hashlib, io, struct, sys, tarfile, zipfile

dist, version = sys.argv[1], sys.argv[2]
PAPERS = ["README.md", "LICENSE", "LICENSE-ASSETS", "CHANGELOG.md", "THIRD-PARTY-NOTICES.txt"]
failures = []


def elf_x64(b):
    return b[:4] == b"\x7fELF" and b[4] == 2 and struct.unpack("<H", b[18:20])[0] == 0x3E


def pe_x64(b):
    if b[:2] != b"MZ":
        return False
    pe = struct.unpack("<I", b[0x3C:0x40])[0]
    return b[pe:pe + 4] == b"PE\0\0" and struct.unpack("<H", b[pe + 4:pe + 6])[0] == 0x8664


def macho(cpu):
    return lambda b: struct.unpack("<I", b[:4])[0] == 0xFEEDFACF and struct.unpack("<I", b[4:8])[0] == cpu


# per archive: the file each needs, and a check of its first bytes where it is a program or native library
SYSTEMS = {
    "linux-x64": ("tar.gz", "", {"hopscape": elf_x64, "libraylib.so": elf_x64, "install.sh": lambda b: b.startswith(b"#!/bin/sh")},
                  ["assets/levels/1.tmx", "assets/icon/hopscape.png", "hopscape.desktop", "hopscape.png"]),
    "win-x64": ("zip", "", {"hopscape.exe": pe_x64, "raylib.dll": pe_x64}, ["assets/levels/1.tmx"]),
    "osx-x64": ("tar.gz", "Hopscape.app/Contents/", {"MacOS/hopscape": macho(0x01000007), "MacOS/libraylib.dylib": macho(0x01000007)},
                ["Info.plist", "Resources/hopscape.icns", "Resources/assets/levels/1.tmx"]),
    "osx-arm64": ("tar.gz", "Hopscape.app/Contents/", {"MacOS/hopscape": macho(0x0100000C), "MacOS/libraylib.dylib": macho(0x0100000C)},
                  ["Info.plist", "Resources/hopscape.icns", "Resources/assets/levels/1.tmx"]),
}
EXECUTABLES = {"hopscape", "install.sh", "MacOS/hopscape"}


def read_archive(path, kind):
    """name -> (first bytes, executable bit)"""
    out = {}
    if kind == "zip":
        with zipfile.ZipFile(path) as z:
            for i in z.infolist():
                if not i.is_dir():
                    with z.open(i) as f:
                        out[i.filename] = (f.read(4096), True)
    else:
        with tarfile.open(path, "r:gz") as t:
            for m in t.getmembers():
                if m.isfile():
                    out[m.name] = (t.extractfile(m).read(4096), bool(m.mode & 0o111))
    return out


sums = {}
with open(f"{dist}/SHA256SUMS") as f:
    for line in f:
        digest, name = line.split()
        sums[name] = digest

for rid, (kind, inner, programs, others) in SYSTEMS.items():
    name = f"hopscape-{version}-{rid}"
    path = f"{dist}/{name}.{kind}"
    try:
        members = read_archive(path, kind)
    except OSError as e:
        failures.append(f"{name}.{kind}: cannot be read: {e}")
        continue
    for rel, looks_right in programs.items():
        entry = members.get(f"{name}/{inner}{rel}")
        if entry is None:
            failures.append(f"{name}.{kind}: no {inner}{rel}")
        elif not looks_right(entry[0]):
            failures.append(f"{name}.{kind}: {inner}{rel} is not built for {rid}")
        elif rel in EXECUTABLES and not entry[1]:
            failures.append(f"{name}.{kind}: {inner}{rel} is not executable")
    for rel in others + PAPERS:
        where = f"{name}/{rel}" if rel in PAPERS else f"{name}/{inner}{rel}"
        if where not in members:
            failures.append(f"{name}.{kind}: no {where[len(name) + 1:]}")
    if inner:
        plist = members.get(f"{name}/{inner}Info.plist", (b"", False))[0]
        if f"<string>{version}</string>".encode() not in plist:
            failures.append(f"{name}.{kind}: Info.plist does not carry version {version}")
    with open(path, "rb") as f:
        digest = hashlib.sha256(f.read()).hexdigest()
    if sums.get(f"{name}.{kind}") != digest:
        failures.append(f"{name}.{kind}: SHA256SUMS does not match the file")
    print(f"{name}.{kind}: {len(members)} files")

if failures:
    sys.exit("\n".join(failures))
print("every archive holds its executable and native library for its system")
