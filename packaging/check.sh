#!/usr/bin/env bash
# Builds every release archive and checks them as a player would receive them: the Linux one is
# unpacked in a temporary folder and plays a level headless with no .NET anywhere on its PATH
# (env -i), and the others hold what their systems look for. Run by .ci/run after the tests.
set -euo pipefail
cd "$(dirname "$0")/.."

./package.sh
version=$(dotnet msbuild src/Eggfall/Eggfall.csproj -nologo -getProperty:Version)
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

tar -xzf "artifacts/eggfall-$version-linux-x64.tar.gz" -C "$tmp"
game="$tmp/eggfall-$version-linux-x64"
said=$(cd "$game" && env -i PATH=/usr/bin:/bin HOME="$tmp" ./Eggfall --version)
[ "$said" = "Eggfall $version" ] || { echo "check: --version says '$said', the archive is $version"; exit 1; }
(cd "$game" && env -i PATH=/usr/bin:/bin HOME="$tmp" ./Eggfall --headless --scene Game --series 0 --level 1 \
  --seconds 30 --autoplay --seed 3 --data-dir "$tmp/data" --report "$tmp/report.json")

python3 - "$tmp/report.json" "$version" "$game" artifacts <<'EOF'
import json, os, plistlib, sys, zipfile
report, version, game, artifacts = sys.argv[1:]
r = json.load(open(report))
assert r["version"] == version, f"report version {r['version']}"
assert r["game"]["normalEggs"] > 0 and not r["game"]["pause"], f"the level was not played: {r['game']}"
desktop = open(os.path.join(game, "share/applications/io.github.eggfall.Eggfall.desktop")).read()
assert "Exec=Eggfall" in desktop and "Icon=io.github.eggfall.Eggfall" in desktop, "desktop entry"
for size in (48, 64, 128, 256, 512):
    assert os.path.isfile(os.path.join(game, f"share/icons/hicolor/{size}x{size}/apps/io.github.eggfall.Eggfall.png")), size
assert f'version="{version}"' in open(os.path.join(game, "share/metainfo/io.github.eggfall.Eggfall.metainfo.xml")).read()
for f in ("LICENSE.txt", "THIRD-PARTY-NOTICES.md", "licenses/dotnet-runtime-THIRD-PARTY-NOTICES.txt",
          "content/fonts/FONTS.md", "content/fonts/COPYRIGHT-NotoSans.txt", "content/fonts/Apache-2.0.txt"):
    assert os.path.isfile(os.path.join(game, f)), f

win = zipfile.ZipFile(os.path.join(artifacts, f"eggfall-{version}-win-x64.zip"))
exe = win.read(f"eggfall-{version}-win-x64/Eggfall.exe")
assert b"\x89PNG" in exe and version.encode("utf-16-le") in exe, "Eggfall.exe lacks its icon or version"
assert f"eggfall-{version}-win-x64/THIRD-PARTY-NOTICES.md" in win.namelist()
for rid in ("osx-x64", "osx-arm64"):
    z = zipfile.ZipFile(os.path.join(artifacts, f"eggfall-{version}-{rid}.zip"))
    plist = plistlib.loads(z.read("Eggfall.app/Contents/Info.plist"))
    assert plist["CFBundleIdentifier"] and plist["CFBundleShortVersionString"] == version, plist
    names = set(z.namelist())
    for f in ("Eggfall.app/Contents/MacOS/Eggfall", "Eggfall.app/Contents/Resources/Eggfall.icns",
              "Eggfall.app/Contents/MacOS/libSDL2-2.0.0.dylib", "Eggfall.app/Contents/MacOS/libopenal.dylib"):
        assert f in names, f"{rid}: {f}"
    assert z.getinfo("Eggfall.app/Contents/MacOS/Eggfall").external_attr >> 16 & 0o111, f"{rid}: not executable"
sizes = ", ".join(f"{n} {os.path.getsize(os.path.join(artifacts, n)) / 2**20:.0f} MB" for n in sorted(os.listdir(artifacts)))
print(f"release archives check out: {sizes}")
EOF
